/*
 * Shows a picture with its subject and text in a modal dialog and lets the user copy the text,
 * open the picture's folder or save a copy. Show is the way in: it removes an older sheet, has
 * Build create and wire the controls, translates the fixed texts, then fills in the content. The
 * click handlers work from mFile and from what the controls hold at that moment. Closing destroys
 * the object, and OnDestroy then releases the decoded picture.
 */
using System.Diagnostics;
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UserInput;
using Localization;
using UI.Templates;

namespace Platform.Share;

/// <summary>
/// The desktop's share sheet: the picture with its subject and text, and what a desktop can do with them:
/// copy the text, open the picture's folder, or save a copy under a chosen path.
/// </summary>
public sealed class ShareSheetMono : Behaviour
{
    public const string ROOT_NAME = "ShareSheet";
    public const string COPIED_TEXT = "Copied to the clipboard";
    public const string SAVED_TEXT = "Picture saved";
    public const string NOT_SAVED_TEXT = "The picture could not be saved";

    public RawImage? mPicture;
    public Label? mSubjectText;
    public Label? mContentText;
    public InputField? mSavePath;
    public Button? mCopy;
    public Button? mOpenFolder;
    public Button? mSaveAs;
    public Button? mClose;

    /// <summary>
    /// Path of the picture being shared, empty until Show sets it. Both the folder and the save
    /// button read it on click, so the file has to stay in place while the sheet is open.
    /// </summary>
    private string mFile = string.Empty;

    public string GetFile() => mFile;

    /// <summary>Opens a sheet for <paramref name="file"/> under <paramref name="parent"/>, replacing one already open there.</summary>
    public static ShareSheetMono Show(Transform? parent, string file, string subject, string text)
    {
        // The old sheet is found by the name Build gives its root. Without a parent there is
        // nothing to search, so a sheet already open is left alone.
        if (parent?.Find(ROOT_NAME) is { } old)
            Destroy(old.GameObject);
        var sheet = Build(parent);
        // translated before the subject and text are filled in: those come translated already
        LocalizationMgr.Inst()?.LocalizeTexts(sheet.GameObject);
        sheet.mFile = file;
        sheet.mSubjectText!.Text = subject;
        sheet.mContentText!.Text = text;
        sheet.mSavePath!.Text = DefaultSavePath();
        // An unreadable picture gives null here; the sheet still opens and its text can still be
        // copied.
        sheet.mPicture!.Texture = LoadPicture(file);
        return sheet;
    }

    /// <summary>
    /// Returns a sheet with its fields set and buttons wired but no content; Show fills that in.
    /// </summary>
    private static ShareSheetMono Build(Transform? parent)
    {
        var (root, _, column, close) = ModalKit.Modal(ROOT_NAME, "Share", 1500, "mClose");
        if (parent is not null)
            root.Transform.SetParent(parent, false);

        var picture = UIFactory.Create("mPicture", column).GameObject.AddComponent<RawImage>();
        picture.RectTransform.SizeDelta = new Vector2(0, 640);
        picture.CornerRadius = UITheme.FieldRadius;
        var subject = UIFactory.Label(column, "mSubjectText", "", UITheme.BodySize, UITheme.Text, bold: true);
        subject.RectTransform.SizeDelta = new Vector2(0, 60);
        var content = UIFactory.Label(column, "mContentText", "", UITheme.CaptionSize + 2, UITheme.TextMuted);
        content.RectTransform.SizeDelta = new Vector2(0, 60);
        var copy = FullWidth(column, "mCopy", "Copy text", ButtonStyle.Secondary);
        var folder = FullWidth(column, "mOpenFolder", "Open folder", ButtonStyle.Secondary);
        var path = ModalKit.Field(column, "mSavePath", "Save as", "");
        var save = FullWidth(column, "mSaveAs", "Save", ButtonStyle.Primary);

        var sheet = root.GameObject.AddComponent<ShareSheetMono>();
        sheet.mPicture = picture;
        sheet.mSubjectText = subject;
        sheet.mContentText = content;
        sheet.mSavePath = path;
        sheet.mCopy = copy;
        sheet.mOpenFolder = folder;
        sheet.mSaveAs = save;
        sheet.mClose = close;
        copy.OnClick.AddListener(sheet.OnCopyClick);
        folder.OnClick.AddListener(sheet.OnOpenFolderClick);
        save.OnClick.AddListener(sheet.OnSaveAsClick);
        close!.OnClick.AddListener(sheet.OnCloseClick);
        return sheet;
    }

    private static Button FullWidth(Transform column, string name, string text, ButtonStyle style)
    {
        var button = UIFactory.Button(column, name, text, style);
        button.RectTransform.SizeDelta = new Vector2(0, UITheme.ButtonHeight);
        return button;
    }

    public void OnCopyClick()
    {
        // Equal subject and text are copied once: "Hi" and "Hi" give "Hi", while "Hi" and "Look"
        // give the two on separate lines.
        Input.ClipboardText = mSubjectText?.Text == mContentText?.Text ? mContentText?.Text : mSubjectText?.Text + "\n" + mContentText?.Text;
        LuTools.ShowMessage(COPIED_TEXT, true, 3, false);
    }

    public void OnOpenFolderClick()
    {
        // "/tmp/a.png" gives "/tmp"; a bare file name gives an empty string and an empty path
        // gives null, and for both the click does nothing.
        var folder = Path.GetDirectoryName(mFile);
        if (string.IsNullOrEmpty(folder))
            return;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // ArgumentList passes the folder as one argument, so spaces in it need no quoting.
            // Disposing the Process only releases our handle; the file manager keeps running. A
            // missing opener program raises Win32Exception, which is logged below.
            using var process = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { folder }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LuLogger.LogWarning("ShareSheet:cannot open folder: " + e.Message);
        }
    }

    /// <summary>Copies the picture to the typed path; a folder that cannot be written (full, read-only) is reported, never thrown.</summary>
    public void OnSaveAsClick()
    {
        var target = mSavePath?.Text.Trim() ?? string.Empty;
        try
        {
            // Thrown so that an empty path ends in the same log entry and message as any other
            // failed save.
            if (target.Length == 0)
                throw new ArgumentException("no path");
            // A relative path is resolved against the current directory first, so "a.png" also has
            // a folder for the next line. A root path has none; the resulting
            // ArgumentNullException is an ArgumentException and is caught below.
            var full = Path.GetFullPath(target);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Replaces an existing file of that name without asking.
            File.Copy(mFile, full, overwrite: true);
            LuTools.ShowMessage(SAVED_TEXT, true, 3, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuLogger.LogWarning("ShareSheet:save failed: " + e.Message);
            LuTools.ShowMessage(NOT_SAVED_TEXT, true, 3, true);
        }
    }

    public void OnCloseClick() => Destroy(GameObject);

    /// <summary>The picture was decoded for this sheet alone: its pixels and GPU copy go with it.</summary>
    protected override void OnDestroy()
    {
        // Null when the picture could not be loaded, and then there is nothing to release.
        if (mPicture?.Texture is { } picture)
            Destroy(picture);
    }

    private static string DefaultSavePath()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        // The folder lookup returns an empty string when the system has no pictures folder; the
        // user's home folder is suggested instead.
        if (string.IsNullOrEmpty(pictures))
            pictures = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The UTC time to the second keeps suggested names apart, and the invariant culture keeps
        // the user's regional calendar out of them.
        return Path.Combine(pictures, "Lumio-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>
    /// Decodes a new texture on each call, which the sheet then owns and destroys.
    /// </summary>
    private static Texture2D? LoadPicture(string file)
    {
        try
        {
            // A missing file raises an IOException subclass and an empty path an
            // ArgumentException, so both end as a logged null.
            return Texture2D.Decode(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            LuLogger.LogWarning("ShareSheet:picture unreadable: " + e.Message);
            return null;
        }
    }
}
