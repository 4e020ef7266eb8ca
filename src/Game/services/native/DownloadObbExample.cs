using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>The platform's expansion-file downloader.</summary>
public interface IExpansionDownloader
{
    bool IsAvailable { get; }
    /// <summary>Null when external storage is not available.</summary>
    string? ExpansionFolder { get; }
    /// <summary>Null while the main expansion file is absent.</summary>
    string? MainExpansionFile { get; }
    void FetchMain();
}

/// <summary>The desktop ships in one piece: no downloader, so the game always starts.</summary>
public sealed class NoExpansionDownloader : IExpansionDownloader
{
    public bool IsAvailable => false;
    public string? ExpansionFolder => null;
    public string? MainExpansionFile => null;
    public void FetchMain() { }
}

/// <summary>
/// The expansion-file download screen: asked once at start whether the game can run; when the file is
/// missing only this screen runs, offering the download and, once complete, a button that quits.
/// </summary>
public sealed class DownloadObbExample : Behaviour
{
    public const string NoPermissionTitle = "No permission!";
    public const string NoPermissionText = "External storage is not available!Please open external storage permission!";
    public const string DownloadTitle = "Download";
    public const string DownloadText = "Please download the game resources!";
    public const string CompleteTitle = "Complete";
    public const string CompleteText = "Download complete, please restart the game!";

    /// <summary>The downloader facility of this platform.</summary>
    public static Func<IExpansionDownloader> Downloader
    {
        get => Talmor.Common.RuntimeState<Platform>.Current.Downloader;
        set => Talmor.Common.RuntimeState<Platform>.Current.Downloader = value;
    }

    sealed class Platform { public Func<IExpansionDownloader> Downloader = () => new NoExpansionDownloader(); }

    public Text? TitleText;
    public Text? content;
    public Button? Btn;
    public bool DownOver;
    public bool isNeedDown;
    IExpansionDownloader? m_obbDownloader;

    public int UpdateCount { get; private set; }
    /// <summary>The texts last shown (also when the screen has no text widgets).</summary>
    public (string title, string message) Shown { get; private set; }

    public bool JudgeShow()
    {
        m_obbDownloader = Downloader();
        Btn?.onClick.AddListener(OnBtnClick);
        if (!m_obbDownloader.IsAvailable) return false;
        if (m_obbDownloader.ExpansionFolder != null && m_obbDownloader.MainExpansionFile != null)
        {
            isNeedDown = false;
            gameObject.SetActive(false);
            return false;
        }
        isNeedDown = true;
        gameObject.SetActive(true);
        return true;
    }

    public void OnUpdate()
    {
        UpdateCount++;
        if (isNeedDown) Judge();
    }

    void Judge()
    {
        if (m_obbDownloader is not { IsAvailable: true } d) return;
        var folder = d.ExpansionFolder;
        gameObject.SetActive(true);
        if (folder == null) Show(NoPermissionTitle, NoPermissionText);
        else if (d.MainExpansionFile != null)
        {
            Show(CompleteTitle, CompleteText);
            DownOver = true;
        }
        else
        {
            Show(DownloadTitle, DownloadText);
            DownOver = false;
        }
    }

    void Show(string title, string message)
    {
        Shown = (title, message);
        if (TitleText != null) TitleText.text = title;
        if (content != null) content.text = message;
    }

    public void OnBtnClick()
    {
        if (DownOver) Application.Quit();
        else m_obbDownloader?.FetchMain();
    }
}
