namespace Longshot.Desktop.Tests;

/// <summary>Window tests run one at a time (one window a process) while the display is held open.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderWindowCollection : ICollectionFixture<DisplayHold>
{
    public const string Name = "render window";
}
