using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Longshot.Engine;

// Builds the packages players download, from this checkout: for each runtime the game published
// self-contained (no .NET needed on the player's machine), with its content, a PLAYING.txt, and on
// Linux a launcher script, a desktop entry and the icon. Linux and macOS as .tar.gz, Windows as .zip.
//   dotnet run --project tools/Package [-- [--out DIR] [RUNTIME ...]]
// Runtimes: linux-x64, win-x64, osx-arm64, osx-x64 (all four when none is named); DIR defaults to
// artifacts/packages. Prints each archive's path and size.
//   xvfb-run -a dotnet run --project tools/Package -- --check [--out DIR] [--screenshot-to PNG]
// checks the four archives in DIR as a player gets them (PackageCheck) and fails when one falls short.
string repo = Longshot.RepositoryRoot.AboveBuild();
string outDir = Path.Combine(repo, "artifacts", "packages");
var runtimes = new List<string>();
bool check = false;
string? screenshotTo = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = Path.GetFullPath(args[++i]);
    else if (args[i] == "--check") check = true;
    else if (args[i] == "--screenshot-to" && i + 1 < args.Length) screenshotTo = Path.GetFullPath(args[++i]);
    else if (Packaging.Runtimes.Contains(args[i])) runtimes.Add(args[i]);
    else
    {
        Console.Error.WriteLine($"Unknown argument {args[i]}: expected --out DIR, --check, --screenshot-to PNG or a runtime ({string.Join(", ", Packaging.Runtimes)}).");
        return 2;
    }
}
if (runtimes.Count == 0) runtimes.AddRange(Packaging.Runtimes);
if (check) return new PackageCheck(outDir, GameVersion.Number, repo) { ScreenshotCopy = screenshotTo }.Run();

Directory.CreateDirectory(outDir);
string version = GameVersion.Number;
foreach (var runtime in runtimes)
{
    string name = $"Longshot-{version}-{runtime}";
    string stage = Path.Combine(outDir, "stage", name);
    if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
    Console.WriteLine($"{name}: publishing...");
    var clock = Stopwatch.StartNew();
    if (!Publish(repo, runtime, stage)) return 1;
    Packaging.AddPlayerFiles(stage, runtime, version, Path.Combine(AppContext.BaseDirectory, "Files"));
    string archive = Path.Combine(outDir, name + (runtime.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
    File.Delete(archive);
    if (archive.EndsWith(".zip", StringComparison.Ordinal))
        ZipFile.CreateFromDirectory(stage, archive, CompressionLevel.SmallestSize, includeBaseDirectory: true);
    else
    {
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        // Modes come from the files: the game and the launcher stay executable.
        TarFile.CreateFromDirectory(stage, gzip, includeBaseDirectory: true);
    }
    Directory.Delete(stage, recursive: true);
    Console.WriteLine($"{archive}  {new FileInfo(archive).Length / 1048576.0:0.0} MiB  ({clock.Elapsed.TotalSeconds:0} s)");
}
Directory.Delete(Path.Combine(outDir, "stage"), recursive: true);
return 0;

static bool Publish(string repo, string runtime, string stage)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
    foreach (var a in new[] { "publish", Path.Combine("src", "Longshot.Desktop", "Longshot.Desktop.csproj"), "-c", "Release", "-r", runtime,
                              "-p:LongshotPackage=true", "-o", stage, "-nologo" })
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode == 0) return true;
    Console.Error.WriteLine($"dotnet publish for {runtime} failed (exit {process.ExitCode}):\n{output}{errors.Result}");
    return false;
}
