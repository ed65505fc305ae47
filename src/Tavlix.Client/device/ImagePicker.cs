/*
 * Lets the player choose a picture file and hands it, decoded and cropped, to the screen that
 * asked. ShowImagePicker builds the pop-up, and a dropped file, a submitted path or the Open
 * button all lead to Load. Load has PictureFile read the file and check its header on the calling
 * thread, then decodes and crops on a worker task and posts the result back to the game's main
 * thread. OnDecoded closes the pop-up before it calls the caller back. A refusal leaves the pop-up
 * open with a message, so the player can try another file.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Why a picture file was refused.</summary>
public enum PictureProblem
{
    /// <summary>
    /// The only value that means the picture was accepted; MessageOf gives it empty text.
    /// </summary>
    None = 0,
    NotFound,
    TooLarge,
    NotPicture,
    TooManyPixels,
    Unreadable,
}

/// <summary>
/// Checks a picture file before anything decodes it: PNG or JPEG by its
/// signature, at most 10 MB, and at most 4096 pixels a side by its header.
/// Then the centre is cut to a width between one and three times the height.
/// </summary>
public static class PictureFile
{
    /// <summary>
    /// 10,485,760 bytes. The limit is inclusive: a file of exactly this size passes.
    /// </summary>
    public const long MAX_BYTES = 10L * 1024 * 1024;
    /// <summary>
    /// Bounds memory before decoding: a picture of 4096 by 4096 at four bytes a pixel already takes
    /// 64 MB.
    /// </summary>
    public const int MAX_SIDE = 4096;
    public const float MIN_ASPECT = 1f;
    public const float MAX_ASPECT = 3f;

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>What the player is told for each refusal.</summary>
    public static string MessageOf(PictureProblem m_problem) => m_problem switch
    {
        PictureProblem.NotFound => "Picture not found",
        PictureProblem.TooLarge => "The picture must be at most 10 MB",
        PictureProblem.NotPicture => "Please choose a PNG or JPEG picture",
        PictureProblem.TooManyPixels => "The picture must be at most 4096 pixels a side",
        PictureProblem.Unreadable => "The picture could not be read",
        _ => "",
    };

    /// <summary>The picture's size from its PNG or JPEG header, or a problem.</summary>
    public static PictureProblem CheckHeader(ReadOnlySpan<byte> m_bytes, out int m_width, out int m_height)
    {
        // The size stays zero for a refusal made before the header is parsed. After TooManyPixels
        // it holds the size that was read.
        m_width = m_height = 0;
        // Repeats the limit that Read applies, because this method is public and can be given
        // bytes that did not come through Read.
        if (m_bytes.Length > MAX_BYTES)
        {
            return PictureProblem.TooLarge;
        }
        bool found;
        if (m_bytes.StartsWith(PngSignature))
        {
            found = ReadPngSize(m_bytes, out m_width, out m_height);
        }
        else if (m_bytes.Length >= 3 && m_bytes[0] == 0xFF && m_bytes[1] == 0xD8 && m_bytes[2] == 0xFF)
        {
            found = ReadJpegSize(m_bytes, out m_width, out m_height);
        }
        else
        {
            return PictureProblem.NotPicture;
        }
        // A header can be well formed and still state a zero side, which would leave nothing to
        // crop, so it counts as unreadable.
        if (!found || m_width <= 0 || m_height <= 0)
        {
            return PictureProblem.Unreadable;
        }
        return m_width > MAX_SIDE || m_height > MAX_SIDE ? PictureProblem.TooManyPixels : PictureProblem.None;
    }

    // The first chunk of a PNG is IHDR: width and height, big-endian.
    private static bool ReadPngSize(ReadOnlySpan<byte> b, out int w, out int h)
    {
        w = h = 0;
        // The 24 bytes are the signature (8), the chunk's length (4), its type (4, at offset 12),
        // the width (4, at 16) and the height (4, at 20).
        if (b.Length < 24 || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R')
        {
            return false;
        }
        var width = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        // The fields are unsigned, so a plain cast could turn a huge value negative: 0xFFFFFFFF
        // would become -1 and be reported as Unreadable. Clamped to int.MaxValue it is reported as
        // TooManyPixels.
        w = (int)Math.Min(width, int.MaxValue);
        h = (int)Math.Min(height, int.MaxValue);
        return true;
    }

    // Walks the JPEG's segments to the first start-of-frame marker, which holds the size.
    private static bool ReadJpegSize(ReadOnlySpan<byte> b, out int w, out int h)
    {
        w = h = 0;
        // Skips the two-byte start-of-image marker that CheckHeader has already matched.
        var i = 2;
        // Each step needs four bytes: the two of the marker and the two of the segment length.
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return false;
            }
            var marker = b[i + 1];
            // A marker may be preceded by any number of 0xFF fill bytes. Moving on by one makes
            // the last 0xFF the start of the marker.
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            // These markers (start of image, TEM and the restart markers) stand alone with no
            // length field, so reading one would misplace the walk.
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7)
            {
                i += 2;
                continue;
            }
            // End of image or start of scan: compressed data or nothing follows, so no frame
            // header came in time.
            if (marker == 0xD9 || marker == 0xDA)
            {
                return false;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            // The length counts its own two bytes, so anything below 2 is malformed.
            if (length < 2)
            {
                return false;
            }
            // C4, C8 and CC lie inside the start-of-frame range but mark Huffman tables, a
            // reserved extension and arithmetic-coding conditions, which hold no picture size.
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                // From the marker at i come the length at +2, the sample precision at +4, the
                // height at +5 and the width at +7, so the fields end at i + 9.
                if (i + 9 > b.Length)
                {
                    return false;
                }
                h = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                w = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return true;
            }
            // The length leaves out the two marker bytes: a segment at 2 with length 16 puts the
            // next marker at 20.
            i += 2 + length;
        }
        return false;
    }

    /// <summary>Reads a file after checking its size on disk, then its header.</summary>
    public static PictureProblem Read(string? m_path, out byte[] m_bytes)
    {
        // Stays empty for refusals before the header check. A file refused by its header still
        // returns its bytes, so callers must go by the result.
        m_bytes = [];
        try
        {
            // Pasted paths often carry spaces or double quotes around them; a null path becomes
            // empty and ends as NotFound.
            var path = (m_path ?? "").Trim().Trim('"');
            if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri))
            {
                path = uri.LocalPath;
            }
            var info = new FileInfo(path);
            if (path.Length == 0 || !info.Exists)
            {
                return PictureProblem.NotFound;
            }
            if (info.Length > MAX_BYTES)
            {
                return PictureProblem.TooLarge;
            }
            using var stream = info.OpenRead();
            // One byte above the limit, so a file that grew after the size check shows up as too
            // large instead of being cut off unnoticed.
            var buffer = new byte[Math.Min(stream.Length, MAX_BYTES + 1)];
            var read = 0;
            // A stream may return fewer bytes than asked for, so reading goes on until the buffer
            // is full or a read gives zero at the end of the file.
            while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is var n and > 0)
            {
                read += n;
            }
            if (read > MAX_BYTES)
            {
                return PictureProblem.TooLarge;
            }
            m_bytes = read == buffer.Length ? buffer : buffer[..read];
            return CheckHeader(m_bytes, out _, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            // A malformed path, missing permission or failed read is told to the player as a
            // picture that was not found.
            return PictureProblem.NotFound;
        }
    }

    /// <summary>The centre of a picture cut to a width between one and three times its height (the whole picture when it already is).</summary>
    public static Picture CropToAspect(Picture m_picture)
    {
        var (x, y, w, h) = CropRect(m_picture.Width, m_picture.Height);
        if (w == m_picture.Width && h == m_picture.Height)
        {
            // Returns the same instance, not a copy.
            return m_picture;
        }
        var cropped = new Picture(w, h);
        for (var row = 0; row < h; row++)
        {
            // Offsets are in bytes, four to a pixel. Cutting 1000 by 200 to 600 by 200 gives x =
            // 200, so row 0 is copied from byte 800 and is 2400 bytes long.
            Buffer.BlockCopy(m_picture.Rgba, ((y + row) * m_picture.Width + x) * 4, cropped.Rgba, row * w * 4, w * 4);
        }
        return cropped;
    }

    /// <summary>The centred rectangle of a width between one and three heights.</summary>
    public static (int x, int y, int width, int height) CropRect(int m_width, int m_height)
    {
        if (m_width < m_height * MIN_ASPECT)
        {
            // Too tall: the full width is kept and the height cut. 300 by 400 gives (0, 50, 300,
            // 300).
            var h = Math.Max(1, (int)(m_width / MIN_ASPECT));
            return (0, (m_height - h) / 2, m_width, h);
        }
        if (m_width > m_height * MAX_ASPECT)
        {
            // Too wide: the full height is kept and the width cut. 1000 by 200 gives (200, 0, 600,
            // 200).
            var w = Math.Max(1, (int)(m_height * MAX_ASPECT));
            return ((m_width - w) / 2, 0, w, m_height);
        }
        return (0, 0, m_width, m_height);
    }
}

/// <summary>
/// The picture picker: a pop-up that takes a picture file dropped on the
/// window or a typed path, checks it, decodes it off the game's thread, cuts
/// its centre and hands it to the caller. A caller whose screen has gone by
/// then is not called.
/// </summary>
public sealed class ImagePicker : Component, BackClickHandller
{
    public const string NODE_NAME = "ImagePicker";
    public const int ORDER = 4500;

    public static ImagePicker? instance => GameHost.Running?.Services.Get<ImagePicker>();

    private Action<Picture?>? _callBack;
    private Node? _owner;
    private InputField? _path;
    private Text? _status;
    /// <summary>
    /// True from the moment a file passes its checks until OnDecoded runs, so only one decode is
    /// under way per picker.
    /// </summary>
    private bool _busy;

    /// <summary>The last refusal shown, or <see cref="PictureProblem.None"/>.</summary>
    public PictureProblem lastProblem { get; private set; }

    /// <summary>Opens the picker under <paramref name="m_Container"/> (or over the whole game); the picture goes to <paramref name="m_CallBack"/>.</summary>
    public static ImagePicker? ShowImagePicker(Node? m_Container, Action<Picture?> m_CallBack)
    {
        var host = m_Container?.Host ?? GameHost.Running;
        if (host is null)
        {
            // With no game to show the picker in, the callback is never called.
            return null;
        }
        // Only one picker is open at a time; the request of the earlier one ends without its
        // callback being called.
        instance?.ClosePopUp();
        var root = Build();
        var picker = root.GetComponent<ImagePicker>()!;
        picker._callBack = m_CallBack;
        picker._owner = m_Container;
        var parent = m_Container is { IsDestroyed: false } ? m_Container : host.Root;
        // Above everything of the screen that opened it.
        root.Order = ORDER;
        // Attached last, so the callback, owner and order are already set when the picker joins
        // the tree.
        parent.AddChild(root);
        return picker;
    }

    protected override void Awake()
    {
        ProvideService(this);
    }

    protected override void Start()
    {
        base.Start();
        // Paired with the removal in OnDestroy; otherwise the event would keep a closed picker
        // alive and go on calling it.
        DroppedFiles.Of(host).Dropped += OnFilesDropped;
        node.GetComponent<ScreenAnimationController>()?.ShowInAnimation();
    }

    protected override void OnDestroy()
    {
        if (HasHost)
        {
            DroppedFiles.Of(host).Dropped -= OnFilesDropped;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Only the first of several dropped files is used; the list must not be empty.
    /// </summary>
    private void OnFilesDropped(IReadOnlyList<string> m_paths) => Load(m_paths[0]);

    /// <summary>Checks, decodes and hands over the picture at <paramref name="m_path"/>; a refusal is shown on the picker.</summary>
    public void Load(string m_path)
    {
        if (_busy || node.IsDestroyed)
        {
            return;
        }
        var problem = PictureFile.Read(m_path, out var bytes);
        if (problem != PictureProblem.None)
        {
            ShowProblem(problem);
            return;
        }
        _busy = true;
        SetStatus("Loading...", Theme.Ink);
        // Taken here so that the worker task does not reach through the picker, which may be
        // destroyed while the decode runs.
        var codec = host.Images;
        var queue = host.MainThread;
        Task.Run(() =>
        {
            Picture? picture = null;
            try
            {
                picture = codec.Decode(bytes);
                picture = picture is null ? null : PictureFile.CropToAspect(picture);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed decode must still reach the Post below, because OnDecoded is what
                // clears _busy; without it the picker would ignore every later file.
                picture = null;
            }
            queue.Post(() => OnDecoded(picture));
        });
    }

    private void OnDecoded(Picture? m_picture)
    {
        _busy = false;
        // The player closed the picker while the picture was being decoded, so the result is
        // dropped.
        if (node.IsDestroyed)
        {
            return;
        }
        if (m_picture is null)
        {
            ShowProblem(PictureProblem.Unreadable);
            return;
        }
        // Copied first because ClosePopUp clears _callBack. Closing before the call also lets the
        // callback open a new picker without this one in the way.
        var callBack = _callBack;
        var owner = _owner;
        ClosePopUp();
        if (callBack is null || IsGone(owner, callBack))
        {
            return;
        }
        callBack(m_picture);
    }

    // The screen that asked has closed: its callback would write into controls that are gone.
    private static bool IsGone(Node? m_owner, Delegate m_callBack) =>
        m_owner is { IsDestroyed: true } || m_callBack.Target is Component { node.IsDestroyed: true } || m_callBack.Target is Node { IsDestroyed: true };

    private void ShowProblem(PictureProblem m_problem)
    {
        lastProblem = m_problem;
        SetStatus(PictureFile.MessageOf(m_problem), Theme.Deduction);
    }

    private void SetStatus(string m_key, Color m_colour)
    {
        if (_status is not null)
        {
            _status.text = LanguageManager.ConvertToDisplayText(m_key);
            _status.color = m_colour;
        }
    }

    /// <summary>Closes the picker without a picture.</summary>
    public void ClosePopUp()
    {
        // Lets go of the caller at once. A repeated call does no harm, since the node is destroyed
        // only if it is not already.
        _callBack = null;
        if (!node.IsDestroyed)
        {
            node.Destroy();
        }
    }

    public void OnClickedOnBackButton() => ClosePopUp();

    private static Node Build()
    {
        var root = Ui.FullScreen(NODE_NAME);
        // Added before the controls, because their listeners capture the picker.
        var picker = root.AddComponent<ImagePicker>();
        Ui.Backdrop(root).AddComponent<Button>().onClick.AddListener(picker.ClosePopUp);

        const int width = 920, height = 1060, header = 140;
        var card = Ui.Centered(root, "Card", width + 2 * Ui.CARD_MARGIN, height + 2 * Ui.CARD_MARGIN);
        var cardImage = card.AddComponent<Image>();
        cardImage.sprite = Ui.CardSprite(width, height, header);
        cardImage.raycastTarget = true;
        // Offsets run downwards from the card's centre: top is -530, so the drop zone's centre
        // lies at -530 + 140 + 250 = -140.
        var top = -(height / 2f);
        Ui.Label(card, "Title", "Choose Picture", 0, top + header / 2f - 2, width - 80, header - 30, TypeScale.Heading, Theme.OnAccent, bold: true);

        // Only a visual hint: OnFilesDropped is given no position, so a file dropped elsewhere is
        // loaded too.
        var drop = Ui.Panel(card, "DropZone", 0, top + header + 250, width - 120, 380, Theme.CardRule, 40, 1);
        drop.outlineColor = Theme.HeaderFrom.WithAlpha(0.5f);
        drop.outlineWidth = 4;
        Ui.Image(drop.node, "Icon", PickerArt.Picture(), 0, -60, 170, 130);
        Ui.Label(drop.node, "Hint", "Drop a picture here", 0, 80, width - 200, 70, TypeScale.Body, Theme.Ink, bold: true);
        Ui.Label(drop.node, "Formats", "PNG or JPEG, up to 10 MB", 0, 145, width - 200, 50, TypeScale.Caption, Theme.Ink.WithAlpha(0.6f));

        Ui.Label(card, "PathLabel", "Or type its path", 0, top + header + 510, width - 120, 56, TypeScale.Caption, Theme.Ink.WithAlpha(0.7f), bold: true,
            TextAnchor.MiddleLeft);
        var pathBox = Ui.Panel(card, "PathBox", 0, top + header + 590, width - 120, 100, Theme.CardTop, 24, 1);
        pathBox.outlineColor = Theme.CardRule;
        pathBox.outlineWidth = 4;
        pathBox.raycastTarget = true;
        var input = pathBox.node.AddComponent<InputField>();
        input.targetGraphic = pathBox;
        input.characterLimit = 1024;
        if (input.textComponent is { } typed)
        {
            typed.fontSize = TypeScale.Caption;
            typed.color = Theme.Ink;
        }
        if (input.placeholder is { } placeholder)
        {
            placeholder.text = "~/Pictures/photo.jpg";
            placeholder.fontSize = TypeScale.Caption;
            placeholder.color = Theme.Ink.WithAlpha(0.35f);
        }
        input.onSubmit.AddListener(text => picker.Load(text));
        picker._path = input;

        picker._status = Ui.Fit(Ui.Text(card, "Status", "", 0, top + header + 690, width - 120, 70, TypeScale.Caption, Theme.Deduction, bold: true));

        var buttons = Ui.Row(card, "Buttons", 0, 0, 130, 40, 2).node;
        buttons.PlaceInParent(new Vector2(0.5f, 1f), new Vector2(0, -(Ui.CARD_MARGIN + 100)));
        Ui.Button(buttons, "Cancel", "Cancel", 0, 0, 370, 124, ButtonStyle.Red, picker.ClosePopUp, out _);
        // The path is read when the button is clicked, so it holds what has been typed by then.
        Ui.Button(buttons, "Open", "Open", 0, 0, 370, 124, ButtonStyle.Green, () => picker.Load(picker._path?.text ?? ""), out _);
        buttons.GetComponent<LayoutGroup>()!.Rebuild();

        var pop = ScreenAnimationUtility.Animate(card, AnimatableObject.AnimationType.ScaleBoth, 0f, 0.22f);
        pop.inEase = Ease.OutBack;
        // Added after the card's animation is set up, so FetchAnimatables can find it; Start then
        // plays it.
        root.AddComponent<ScreenAnimationController>().FetchAnimatables();
        return root;
    }
}

/// <summary>The picker's own picture: a framed landscape.</summary>
internal static class PickerArt
{
    /// <summary>
    /// Drawn on first use and then shared. Later shapes cover earlier ones: the inner panel sits 10
    /// pixels inside the outer one, which leaves the frame visible.
    /// </summary>
    private static readonly Lazy<Sprite> _picture = new(() => new Sprite("picker/picture", 170, 130, c =>
    {
        c.Clear(Color.Clear);
        c.FillRoundRect(4, 4, 162, 122, 16, Theme.HeaderFrom);
        c.FillRoundRect(14, 14, 142, 102, 10, Theme.CardTop);
        c.FillCircle(118, 42, 13, Theme.Gold);
        c.FillPolygon([new Vector2(20, 110), new Vector2(66, 50), new Vector2(104, 110)], Theme.HeaderTo);
        c.FillPolygon([new Vector2(76, 110), new Vector2(110, 70), new Vector2(150, 110)], Theme.HeaderFrom);
    }));

    public static Sprite Picture() => _picture.Value;
}
