namespace RailStrike.Game.Tests.Support;

/// <summary>An expansion-file downloader whose folder and file a test sets.</summary>
public sealed class FakeDownloader : IExpansionDownloader
{
    public bool IsAvailable { get; set; } = true;
    public string? ExpansionFolder { get; set; } = "/storage/obb";
    public string? MainExpansionFile { get; set; }
    public int Fetches { get; private set; }
    public void FetchMain() => Fetches++;
}
