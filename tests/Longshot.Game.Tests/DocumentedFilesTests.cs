using System.Text.RegularExpressions;
using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// The settings and ad settings files the docs show are taken as they stand: every code block of
/// docs/*.md that begins with a file's header is read with the game's own reader.
/// </summary>
public sealed class DocumentedFilesTests : IDisposable
{
    private static readonly Regex Block = new(@"^```[^\n]*\n(?<body>.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline);

    private readonly string root = Directory.CreateTempSubdirectory("longshot-doc-files-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static List<(string Doc, string Body)> Examples(string header) =>
        Directory.GetFiles(Path.Combine(RepositoryRoot.AboveBuild(), "docs"), "*.md")
            .SelectMany(doc => Block.Matches(File.ReadAllText(doc).Replace("\r\n", "\n")).Select(m => (Path.GetFileName(doc), m.Groups["body"].Value)))
            .Where(e => e.Item2.StartsWith(header + "\n", StringComparison.Ordinal))
            .ToList();

    [Fact]
    public void EveryAdSettingsExample_IsTaken()
    {
        var examples = Examples(OfflineAdSettings.FileHeader);
        Assert.Contains(examples, e => e.Doc == "ads.md");
        foreach (var (doc, body) in examples)
        {
            var settings = OfflineAdSettings.Parse(body, doc);
            Assert.NotEqual(OfflineAdSettings.Default, settings);
        }
    }

    [Fact]
    public void EverySettingsExample_IsReadWithoutComplaint()
    {
        var examples = Examples(StoredSettings.Header);
        Assert.Contains(examples, e => e.Doc == "settings.md");
        foreach (var (doc, body) in examples)
        {
            var folder = Directory.CreateDirectory(Path.Combine(root, $"{doc}-{examples.IndexOf((doc, body))}")).FullName;
            File.WriteAllText(Path.Combine(folder, StoredSettings.FileName), body);
            var log = new DebugLog(echoToStandardError: false);
            var settings = StoredSettings.Open(folder, log);
            Assert.True(log.Lines.Count == 0, $"{doc}: {string.Join("\n", log.Lines.Select(l => l.Message))}");
            Assert.NotEmpty(settings.Snapshot());
        }
    }
}
