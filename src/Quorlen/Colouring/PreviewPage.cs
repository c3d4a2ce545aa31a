using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Platform;

namespace Quorlen.Colouring;

/// <summary>
/// A finished picture shown large, with close, paint again, save to the album and share. Saving and
/// sharing ask for the storage permission first and then wait for the native side's answer.
/// </summary>
public sealed class PreviewPage : MonoBehaviour
{
    public const string AlbumFolder = "Quorlen";
    public const string ShareMessage = "My awesome artwork！Come on and play with us.";
    public const string SavedAlert = "Download Successed.";
    public const string FailedAlert = "Fail to save. This app does not have the access to your photos or videos.";

    /// <summary>Beside a picture's "temp.png" the painting scene keeps the whole canvas under this name.</summary>
    public const string FullArtworkFile = "temp_full.png";

    public RawImage? m_textureRaw;

    public UIManager? uimanager;

    /// <summary>The store page of the app on Android; derived from the app's identifier when empty.</summary>
    public string androidStoreLink = "";

    /// <summary>The store page of the app elsewhere; derived from the app's identifier when empty.</summary>
    public string storeLink = "";

    /// <summary>The readable copy of the artwork, the source of the saved picture.</summary>
    public Texture2D? _texture;

    public PictureInfo? m_pictureInfo;

    public string _fileName = "brindle";

    /// <summary>Where the local time comes from; tests give a fixed one.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private byte[]? _shareBytes;

    protected override void Start() =>
        _fileName += LocalNow().ToString("t", CultureInfo.CurrentCulture);

    /// <summary>The text handed to the share sheet: the store link, a line feed, the message.</summary>
    public string ShareText
    {
        get
        {
            bool android = Application.platform == RuntimePlatform.Android;
            string link = android ? androidStoreLink : storeLink;
            if (link.Length == 0)
            {
                link = android
                    ? "https://play.google.com/store/apps/details?id=" + Application.identifier
                    : "https://apps.apple.com/app/" + Application.identifier;
            }
            return link + "\n" + ShareMessage;
        }
    }

    /// <summary>
    /// Where the shared picture is written. The name is <see cref="_fileName"/> with what some
    /// desktop systems refuse in file names (the time's colon, for one) replaced.
    /// </summary>
    public string ShareImagePath => Application.isEditor
        ? DevelopmentFolder() + "/screenshotForShare.png"
        : Application.persistentDataPath + "/mainappraw/shares/" + PortableName(_fileName) + ".png";

    /// <summary>Shows the record's artwork: the whole painted canvas when it was kept, else <paramref name="texture"/>.</summary>
    public void Init(PictureInfo record, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(record);
        m_pictureInfo = record;
        Texture? shown = FullArtwork(record) ?? texture;
        if (m_textureRaw is not null)
        {
            m_textureRaw.texture = shown;
        }
        _texture = shown is null ? null : ReadableCopy(shown);
    }

    private static Texture2D? FullArtwork(PictureInfo record)
    {
        string path = Path.Combine(Path.GetDirectoryName(PictureItem.ArtworkPath(record.name, record.Index))!, FullArtworkFile);
        if (PictureItem.GetLocalFile(path) is not { } bytes)
        {
            return null;
        }
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (texture.LoadImage(bytes))
        {
            return texture;
        }
        Destroy(texture);
        return null;
    }

    // Drawn through a temporary target and read back, so any texture gives readable pixels.
    private static Texture2D ReadableCopy(Texture source)
    {
        int w = source.width, h = source.height;
        var copy = new Texture2D(w, h, TextureFormat.RGBA32, false);
        RenderTexture target = RenderTexture.GetTemporary(w, h, 32);
        RenderTexture? previous = RenderTexture.active;
        try
        {
            Graphics.Blit(source, target);
            RenderTexture.active = target;
            copy.ReadPixels(new Rect(0f, 0f, w, h), 0, 0);
            copy.Apply();
        }
        finally
        {
            RenderTexture.active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
        return copy;
    }

    public void Show()
    {
        Transform? panel = Panel();
        if (panel is not null)
        {
            panel.DOKill();
            panel.localScale = Vector3.zero;
        }
        gameObject.SetActive(true);
        panel?.DOScale(Vector3.one, UIManager.SlideSeconds);
    }

    public void Hide()
    {
        if (Panel() is not { } panel)
        {
            gameObject.SetActive(false);
            return;
        }
        panel.DOKill();
        panel.DOScale(Vector3.zero, UIManager.SlideSeconds).OnComplete(() => gameObject.SetActive(false));
    }

    private Transform? Panel() => transform.childCount > 0 ? transform.GetChild(0) : null;

    public void OnCloseClick()
    {
        uimanager?.OnPreviewClose();
        Hide();
    }

    public void OnRePlayClick()
    {
        if (m_pictureInfo is not null)
        {
            uimanager?.EnterPicture(m_pictureInfo);
        }
    }

    public void OnSaveTextureClick()
    {
        PluginManager plugin = PluginManager.Instance;
        plugin.OnPermissionAction = OnPermission;
        plugin.RequestPermission();
    }

    public void OnShareClick()
    {
        PluginManager plugin = PluginManager.Instance;
        plugin.OnPermissionAction = OnPermissionForShare;
        plugin.RequestPermission();
    }

    /// <summary>Sharing leaves the app, so a grown-up answers the parent gate first.</summary>
    public void OnShareGateClick() => Popups.OpenParentGate(OnShareClick);

    /// <summary>The storage permission's answer for saving.</summary>
    public void OnPermission(bool granted, string requestCode)
    {
        PluginManager plugin = PluginManager.Instance;
        if (granted && _texture is not null)
        {
            byte[] png = _texture.EncodeToPNG();
            if (Application.isEditor)
            {
                WriteFile(DevelopmentFolder() + "/screenshot.png", png);
            }
            else
            {
                plugin.OnImageSaveSuccessed += OnSaveSucceeded;
                plugin.OnImageSaveFailed += OnSaveFailed;
                plugin.internalSDk.SaveImageToAlbum(png, png.Length, AlbumFolder);
            }
        }
        else if (!granted && Application.platform == RuntimePlatform.Android)
        {
            OnSaveFailed();
        }
        plugin.OnPermissionAction = null;
    }

    /// <summary>The storage permission's answer for sharing: the picture goes to the album, then to the share sheet.</summary>
    public void OnPermissionForShare(bool granted, string requestCode)
    {
        PluginManager plugin = PluginManager.Instance;
        if (granted && _texture is not null)
        {
            byte[] png = _texture.EncodeToPNG();
            if (Application.isEditor)
            {
                WriteFile(ShareImagePath, png);
            }
            else
            {
                _shareBytes = png;
                plugin.OnImageSaveSuccessed += OnShareSucceeded;
                plugin.OnImageSaveFailed += OnShareFailed;
                plugin.internalSDk.SaveImageToAlbum(png, png.Length, AlbumFolder);
            }
        }
        else if (!granted && Application.platform == RuntimePlatform.Android)
        {
            OnSaveFailed();
        }
        plugin.OnPermissionAction = null;
    }

    private void OnSaveSucceeded()
    {
        PluginManager plugin = PluginManager.Instance;
        plugin.internalSDk.PopAlertDialog(SavedAlert);
        plugin.OnImageSaveSuccessed -= OnSaveSucceeded;
        plugin.OnImageSaveFailed -= OnSaveFailed;
    }

    private void OnSaveFailed()
    {
        PluginManager plugin = PluginManager.Instance;
        plugin.internalSDk.PopAlertDialog(FailedAlert);
        plugin.OnImageSaveSuccessed -= OnSaveSucceeded;
        plugin.OnImageSaveFailed -= OnSaveFailed;
    }

    // The picture is written where the share sheet will look before it is handed over.
    private void OnShareSucceeded()
    {
        PluginManager plugin = PluginManager.Instance;
        plugin.OnImageSaveSuccessed -= OnShareSucceeded;
        plugin.OnImageSaveFailed -= OnShareFailed;
        string path = ShareImagePath;
        if (_shareBytes is { } png && WriteFile(path, png))
        {
            plugin.sharePlugin.Share(ShareText, path);
        }
        else
        {
            plugin.internalSDk.PopAlertDialog(FailedAlert);
        }
        _shareBytes = null;
    }

    private void OnShareFailed()
    {
        PluginManager plugin = PluginManager.Instance;
        plugin.internalSDk.PopAlertDialog(FailedAlert);
        plugin.OnImageSaveSuccessed -= OnShareSucceeded;
        plugin.OnImageSaveFailed -= OnShareFailed;
        _shareBytes = null;
    }

    protected override void OnDestroy()
    {
        if (!PluginManager.IsInited)
        {
            return;
        }
        PluginManager plugin = PluginManager.Instance;
        plugin.OnImageSaveSuccessed -= OnSaveSucceeded;
        plugin.OnImageSaveFailed -= OnSaveFailed;
        plugin.OnImageSaveSuccessed -= OnShareSucceeded;
        plugin.OnImageSaveFailed -= OnShareFailed;
        if (plugin.OnPermissionAction == OnPermission || plugin.OnPermissionAction == OnPermissionForShare)
        {
            plugin.OnPermissionAction = null;
        }
    }

    /// <summary>A file name every desktop system accepts: no separators, colons or other reserved characters.</summary>
    public static string PortableName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        char[] chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsWhiteSpace(chars[i]))
            {
                chars[i] = chars[i] == ':' ? '-' : '_';
            }
        }
        string result = new string(chars).TrimEnd('.');
        return result.Length > 0 ? result : "brindle";
    }

    private static string DevelopmentFolder()
    {
        string data = Application.dataPath;
        return data.Length > 6 ? data[..^6] : data;
    }

    private static bool WriteFile(string path, byte[] bytes)
    {
        try
        {
            SafeFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("PreviewPage: cannot write " + path + ": " + e.Message);
            return false;
        }
    }
}
