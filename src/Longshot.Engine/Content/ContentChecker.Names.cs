using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>Names a text field gives: scenes in the catalogue, clips that exist and the parts a clip moves.</summary>
internal sealed partial class ContentChecker
{
    private static bool IsClipList(Type type) =>
        type == typeof(MotionClip[]) || type == typeof(List<MotionClip>);

    /// <summary>Every part a player's clip moves must be below the player's object, or the clip would play with parts left out.</summary>
    private void CheckClipParts(JArray clips, ObjectPlan owner, string[] inside)
    {
        foreach (var item in clips)
        {
            var name = Text(item);
            var clip = (MotionClip)library.Asset(typeof(MotionClip), name);
            List<string>? missing = null;
            foreach (var track in clip.LoadedTracks)
                if (!HasPart(owner, [.. inside, .. track.Path.Split('/')])) (missing ??= new()).Add(track.Path);
            if (missing is null) continue;
            var where = inside.Length == 0 ? "this object" : $"the object at {string.Join('/', inside)} in the copy";
            Fault(item, $"clip {name} (clips/{name}.json) moves {(missing.Count == 1 ? "a part" : "parts")} {where} does not have: {string.Join(", ", missing)}");
        }
    }

    /// <summary>True when the object has the part at this path below it (through template copies), or when a refused template leaves it unknown.</summary>
    private static bool HasPart(ObjectPlan owner, string[] parts)
    {
        var node = owner;
        int i = 0;
        while (node.Template is null)
        {
            if (node.TemplateRefused) return true;
            if (i == parts.Length) return true;
            var next = node.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (next is null) return false;
            node = next;
            i++;
        }
        return node.Template.Root is null || InsideCopy(node, parts, i, out _) is not null;
    }

    /// <summary>Text fields that name a scene or a clip must name one that exists and can be used.</summary>
    private void CheckNamed(FieldTraits traits, JToken token, JObject entry)
    {
        var name = (string)token!;
        if (traits.NamesScene)
        {
            var catalogue = library.Catalogue;
            if (catalogue.IndexOf(name) < 0)
                Fault(token, catalogue.Scenes.Count == 0
                    ? $"scene link to {Quoted(name)}, but {library.CatalogueProblem}"
                    : $"scene link to {Quoted(name)}, which is not in the scene catalogue (it lists {string.Join(", ", catalogue.Scenes)})");
            else if (library.FindFile($"scenes/{name}.json") is null)
                Fault(token, $"scene link to {name}, which is in the catalogue but has no file (scenes/{name}.json)");
        }
        if (traits.Clip is { } clip && name.Length > 0)
        {
            if (clip.Among is { } among && entry[among] is JArray list && list.All(i => i.Type == JTokenType.String))
            {
                var names = list.Select(i => (string)i!).ToList();
                if (!names.Contains(name))
                {
                    Fault(token, $"no clip named {name} among {among} ({string.Join(", ", names)})");
                    return;
                }
            }
            else if (library.AssetFile(typeof(MotionClip), name) is null)
                Fault(token, $"missing asset: no clip named {name} (clips/{name}.json)");
            else if (library.Asset(typeof(MotionClip), name).Problem() is { } problem)
                Fault(token, $"damaged asset: clip {name} (clips/{name}.json) cannot be used: {problem}");
        }
    }

    private static string Quoted(string name) => name.Length == 0 ? "an empty name" : name;
}
