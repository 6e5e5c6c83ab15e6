namespace Breadwinner.Engine;

/// <summary>
/// What a game tells the hosts about itself before anything starts: its name (the folders of its saves and log, the
/// log's file name, the window title), the scene a run starts in, and the size its window opens at.
/// </summary>
public sealed record GameProfile
{
    /// <summary>Lower-case name for files and XDG folders ("mygame": ~/.local/share/mygame, mygame.log).</summary>
    public required string Name { get; init; }
    /// <summary>Name shown to people: the window title and the platform's application folder.</summary>
    public required string Title { get; init; }
    public required string StartScene { get; init; }
    public required int WindowWidth { get; init; }
    public required int WindowHeight { get; init; }
    /// <summary>
    /// Scenes the start scene goes on to before the player does anything: a host with a window reads their files
    /// while the window opens, so the first frame does not wait for them.
    /// </summary>
    public string[] ScenesAhead { get; init; } = [];

    public string LogFile => Name + ".log";
}
