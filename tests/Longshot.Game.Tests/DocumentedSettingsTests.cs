using System.Reflection;
using System.Text.RegularExpressions;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// docs/settings.md stays true: its table lists every stored key of <see cref="StoredKeys"/> and
/// no other, each with its values, default and reader; and every key named in code is in the list.
/// </summary>
public class DocumentedSettingsTests
{
    private static readonly Regex Name = new("`([^`]+)`");

    private sealed record Row(string[] Keys, string Values, string Default, string ReadBy);

    private static List<Row> Table()
    {
        var rows = new List<Row>();
        foreach (var line in File.ReadAllLines(Path.Combine(RepositoryRoot.AboveBuild(), "docs", "settings.md")))
        {
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            var cells = line.Trim('|').Split(" | ");
            Assert.True(cells.Length == 4, $"docs/settings.md: a row of the keys table has {cells.Length} cells, not 4 (key, values, default, read by): {line}");
            rows.Add(new(Name.Matches(cells[0]).Select(m => m.Groups[1].Value).ToArray(), cells[1], cells[2], cells[3].Trim()));
        }
        return rows;
    }

    [Fact]
    public void TheTable_ListsEveryStoredKey_AndNoOther()
    {
        var documented = Table().SelectMany(r => r.Keys).ToList();
        Assert.Equal(documented.Distinct().Count(), documented.Count);
        Assert.Equal(StoredKeys.All.Select(k => k.Key).Order(), documented.Order());
    }

    [Fact]
    public void EachKeysRow_GivesItsValuesDefaultAndReader()
    {
        var rows = Table();
        foreach (var key in StoredKeys.All)
        {
            var row = rows.Single(r => r.Keys.Contains(key.Key));
            Assert.True(row.Values.Contains(key.Values, StringComparison.Ordinal), $"docs/settings.md: {key.Key}'s values should say \"{key.Values}\"; they say \"{row.Values}\"");
            Assert.True(row.Default.Contains(key.Default, StringComparison.OrdinalIgnoreCase), $"docs/settings.md: {key.Key}'s default should say \"{key.Default}\"; it says \"{row.Default}\"");
            Assert.Equal((key.Key, key.ReadBy), (key.Key, row.ReadBy));
        }
    }

    [Fact]
    public void EveryKeyNamedInCode_IsInTheList()
    {
        static IEnumerable<string> Constants(Type type, Func<string, bool> named) =>
            type.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string) && named(f.Name))
                .Select(f => (string)f.GetRawConstantValue()!);
        var inCode = Constants(typeof(SettingKeys), _ => true)
            .Concat(Constants(typeof(Assists), n => n.EndsWith("Key", StringComparison.Ordinal)))
            .Concat(Preferences.All.Select(p => p.Key))
            .Concat(KeyBindings.Table.Select(r => r.SettingKey));
        var listed = StoredKeys.All.Select(k => k.Key).ToHashSet();
        var missing = inCode.Where(k => !listed.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"stored keys named in code but not in StoredKeys.All: {string.Join(", ", missing)}");
        Assert.NotNull(StoredKeys.ByKey(SettingKeys.CityLevel(2).Replace("2", "{n}", StringComparison.Ordinal)));
        Assert.NotNull(StoredKeys.ByKey(SettingKeys.DesertLevel(2).Replace("2", "{n}", StringComparison.Ordinal)));
        Assert.NotNull(StoredKeys.ByKey(SettingKeys.WarshipLevel(2).Replace("2", "{n}", StringComparison.Ordinal)));
        Assert.NotNull(StoredKeys.ByKey(SettingKeys.IslandLevel(2).Replace("2", "{n}", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheKeptKeys_AreTheOnesTheGameKeeps()
    {
        var text = File.ReadAllText(Path.Combine(RepositoryRoot.AboveBuild(), "docs", "settings.md")).ReplaceLineEndings(" ");
        static string Name(Longshot.Engine.Key key) => ControlBinding.Of(key).Name;
        var kept = string.Join(", ", KeyBindings.Kept.Select(k => k.From == k.To ? Name(k.From) : $"{Name(k.From)}–{Name(k.To)}"));
        Assert.Contains($"a key the game keeps ({kept})", text);
    }
}
