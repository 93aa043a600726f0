namespace Longshot.Ads;

/// <summary>Failures the offline networks can be told to produce, so every failure path can be seen on demand.</summary>
[Flags]
public enum AdFailures
{
    None = 0,

    /// <summary>Neither network starts; their loads and shows fail.</summary>
    Initialisation = 1,

    /// <summary>No load is filled.</summary>
    NoFill = 2,

    /// <summary>Every show fails: nothing comes on screen.</summary>
    Show = 4,

    /// <summary>Full-screen loads complete with neither an ad nor an error, as a broken response would.</summary>
    EmptyResponse = 8,

    /// <summary>Full-screen loads complete with an ad and an error together, as a confused response would.</summary>
    AdAndError = 16,

    All = Initialisation | NoFill | Show | EmptyResponse | AdAndError,
}
