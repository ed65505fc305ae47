/*
 * Two lobby pop-ups, a profile form and a settings card, each built in code by a static Build that
 * creates the node tree, attaches its own component, wires the buttons to that component's methods
 * and returns the root. The profile form fills its fields in Start, checks them on Save, posts
 * them, and updates the player record held by PlayerDataManager when the reply succeeds. The
 * settings card writes each change at once, so it has no save step. Both close by screen
 * identifier through ScreenUtility, from a button or the back button.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The name-and-e-mail form a new player fills before playing for money. It
/// posts the profile update and takes the record the server answers with.
/// </summary>
public sealed class NameFormPopUp : Component, BackClickHandller
{
    public const string NODE_NAME = "NameForm";
    public const string NAME_MISSING_MESSAGE = "Please enter your name";
    public const string EMAIL_INVALID_MESSAGE = "Please enter valid email id";
    /// <summary>
    /// Handed to the name field as its limit; OnClickOnSave does not check the length again.
    /// </summary>
    public const int NAME_LIMIT = 30;

    /// <summary>
    /// Assigned by Build after the component is added. Start and OnClickOnSave use both fields
    /// without a null check, so create the form through Build.
    /// </summary>
    public InputField nameField = null!;
    public InputField emailField = null!;
    /// <summary>
    /// True from the moment a valid form is posted until its reply arrives, so a second tap on Save
    /// sends nothing.
    /// </summary>
    private bool _isBusy;

    public static Node Build()
    {
        var root = Ui.FullScreen(NODE_NAME);
        var form = root.AddComponent<NameFormPopUp>();
        var animation = root.AddComponent<ScreenAnimationController>();
        var backdrop = Ui.Backdrop(root);
        ScreenAnimationUtility.Animate(backdrop, AnimatableObject.AnimationType.Fade, 0f, 0.18f);
        const int w = 900;
        const int h = 860;
        const int header = 140;
        // The node is larger than the 900 by 860 card by CARD_MARGIN on every side, which is why
        // the offsets below add CARD_MARGIN before measuring from the card's edge.
        var card = Ui.Centered(root, "Card", w + 2 * Ui.CARD_MARGIN, h + 2 * Ui.CARD_MARGIN);
        card.AddComponent<Image>().sprite = Ui.CardSprite(w, h, header);
        var pop = ScreenAnimationUtility.Animate(card, AnimatableObject.AnimationType.ScaleBoth, 0f, 0.22f);
        pop.inEase = Ease.OutBack;
        pop.outEase = Ease.InBack;
        // Anchors at the top centre, with y growing downwards. Each label sits 80 above its field
        // (150 and 230, then 330 and 410 below the header), so the two groups are 180 apart; keep
        // these steps when adding a field.
        var top = new Vector2(0.5f, 0f);
        Ui.Label(card, "Title", "Your Profile", 0, 0, w - 80, header - 30, TypeScale.Heading, Theme.OnAccent, bold: true)
            .node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + header / 2f - 2));
        Ui.Label(card, "Hint", "Tell us your name to play for cash", 0, 0, w - 110, 60, TypeScale.Caption, Theme.Ink.WithAlpha(0.7f))
            .node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + header + 70));
        Ui.Label(card, "NameLabel", "Name", 0, 0, w - 160, 50, TypeScale.Caption, Theme.Ink, bold: true, align: TextAnchor.MiddleLeft)
            .node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + header + 150));
        form.nameField = MenuUi.Field(card, "Name", "Enter your name", 0, 0, w - 140, 120, NAME_LIMIT);
        form.nameField.node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + header + 230));
        Ui.Label(card, "EmailLabel", "E-mail (optional)", 0, 0, w - 160, 50, TypeScale.Caption, Theme.Ink, bold: true, align: TextAnchor.MiddleLeft)
            .node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + header + 330));
        form.emailField = MenuUi.Field(card, "Email", "name@example.com", 0, 0, w - 140, 120, 80, type: InputField.ContentType.EmailAddress);
        form.emailField.node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + header + 410));
        var buttons = Ui.Row(card, "Buttons", 0, 0, 140, 40).node;
        // Anchored to the bottom edge instead, so the negative offset moves the row up into the
        // card.
        buttons.PlaceInParent(new Vector2(0.5f, 1f), new Vector2(0, -(Ui.CARD_MARGIN + 105)));
        Ui.Button(buttons, "Cancel", "Cancel", 0, 0, 340, 124, ButtonStyle.Red, form.Close, out _);
        Ui.Button(buttons, "Save", "Save", 0, 0, 340, 124, ButtonStyle.Green, form.OnClickOnSave, out _);
        buttons.GetComponent<LayoutGroup>()!.Rebuild();
        // Called once the backdrop and card have their animations; add further animated nodes
        // above this line.
        animation.FetchAnimatables();
        return root;
    }

    protected override void Start()
    {
        base.Start();
        var player = PlayerDataManager.GetPlayerGameDetails();
        // A player without a name of their own gets an empty field rather than the stored
        // placeholder.
        nameField.text = LobbyUIManager.HasOwnName(player) ? player.playerName : "";
        emailField.text = player.playerEmailId ?? "";
        nameField.ActivateInputField();
    }

    /// <summary>Checks the fields and posts them; the form closes when the server took them.</summary>
    public void OnClickOnSave()
    {
        if (_isBusy)
        {
            return;
        }
        var name = nameField.text.Trim();
        var email = emailField.text.Trim();
        // The text is already trimmed, so a name of blanks has length 0 and is refused. The guest
        // name is refused only on an exact, case-sensitive match.
        if (name.Length == 0 || name == LobbyUIManager.GUEST_NAME)
        {
            MessageUtilities.ShowToast(NAME_MISSING_MESSAGE);
            return;
        }
        if (email.Length > 0 && !ValidationsScript.IsValidEmailId(email))
        {
            MessageUtilities.ShowToast(EMAIL_INVALID_MESSAGE);
            return;
        }
        _isBusy = true;
        ScreenUtility.ShowLoadingScreen();
        // The form has no picture field, so the stored profile_img is sent along unchanged, or as
        // an empty string when null.
        var body = new UpdateProfileRequest
        {
            userName = name,
            email = email,
            profile = PlayerDataManager.GetPlayerGameDetails().profile_img ?? "",
        };
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(body), WebRequestKey.UpdateProfile, response =>
        {
            // Reset before the result is examined, so that after a failure the form stays open
            // with its text and Save works again.
            _isBusy = false;
            ScreenUtility.HideLoadingScreen();
            if (!response.IsSuccess())
            {
                MessageUtilities.ShowSingleButtonPopUP(response.GetMessageOrError());
                return;
            }
            var record = JsonUtility.ParseIntoObject<PlayerGameDetails>(JsonUtility.ExtractData(response.Tree()));
            // The pattern fails for a null record, a null id and an empty id alike; each leads to
            // the branch that writes the typed name and address into the local record.
            if (record is { id.Length: > 0 })
            {
                PlayerDataManager.AdoptFetchedRecord(record);
            }
            else
            {
                var player = PlayerDataManager.GetPlayerGameDetails();
                player.playerName = name;
                player.playerEmailId = email;
                PlayerDataManager.SetPlayerGameDetails(player);
            }
            PlayerDataManager.SetPlayerGameDetails(PlayerDataManager.GetPlayerGameDetails());
            var message = JsonUtility.GetMessage(response.Tree());
            if (message.Length > 0)
            {
                MessageUtilities.ShowToast(message);
            }
            // The back button and Cancel still work while a request is running, so the form may be
            // gone by now. The record above is updated either way; only closing is skipped.
            if (!node.IsDestroyed)
            {
                Close();
            }
        });
    }

    private void Close() => ScreenUtility.DestroyScreen(MainMenuScreens.Profile);

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        Close();
    }
}

/// <summary>The lobby's settings: music, sound effects and the language.</summary>
public sealed class QuickSettingsPopUp : Component, BackClickHandller
{
    public const string NODE_NAME = "QuickSettings";

    /// <summary>
    /// Set by Build once the language row exists; until then ToggleLanguage does nothing.
    /// </summary>
    private Node? _pill;

    public static Node Build()
    {
        var root = Ui.FullScreen(NODE_NAME);
        var popUp = root.AddComponent<QuickSettingsPopUp>();
        var animation = root.AddComponent<ScreenAnimationController>();
        var backdrop = Ui.Backdrop(root);
        ScreenAnimationUtility.Animate(backdrop, AnimatableObject.AnimationType.Fade, 0f, 0.18f);
        // Children are placed relative to the card's centre, negative y being higher: the title at
        // -290, rows at -160, -30 and 100, and Close at 270.
        var card = Ui.NightCard(root, "Card", 540, 960, 820, 760, 1, radius: 52).node;
        var pop = ScreenAnimationUtility.Animate(card, AnimatableObject.AnimationType.ScaleBoth, 0f, 0.22f);
        pop.inEase = Ease.OutBack;
        pop.outEase = Ease.InBack;
        Ui.Label(card, "Title", "Settings", 0, -290, 600, 90, TypeScale.Title, Theme.TextLight, bold: true);
        var settings = ShellSettings.current;
        // The settings object read above only gives the switches their starting positions. The
        // callbacks look up ShellSettings.current again, so a change reaches whichever object is
        // current when the switch is tapped.
        popUp.AddSwitch(card, "Music", -160, settings.isMusicOn, on => ShellSettings.current.isMusicOn = on);
        popUp.AddSwitch(card, "Sound", -30, settings.isSfxOn, on => ShellSettings.current.isSfxOn = on);

        var row = Ui.Node(card, "Language", 0, 100, 640, 110);
        Ui.Label(row, "Label", "Language", -170, 0, 300, 100, TypeScale.Emphasis, Theme.TextLight, align: TextAnchor.MiddleLeft);
        popUp._pill = MenuUi.LanguagePill(row, "Switch", 180, 0, popUp.ToggleLanguage);

        Ui.Button(card, "Close", "Close", 0, 270, 420, 120, ButtonStyle.Blue, popUp.Close, out _, 1);
        animation.FetchAnimatables();
        return root;
    }

    /// <summary>
    /// The key serves as both the row's node name and its visible label, so changing the wording
    /// also renames the node.
    /// </summary>
    private void AddSwitch(Node card, string key, float y, bool isOn, Action<bool> changed)
    {
        var row = Ui.Node(card, key, 0, y, 640, 110);
        Ui.Label(row, "Label", key, -170, 0, 300, 100, TypeScale.Emphasis, Theme.TextLight, align: TextAnchor.MiddleLeft);
        MenuUi.Switch(row, 180, isOn, changed);
    }

    /// <summary>Switches between English and Hindi and stores the choice.</summary>
    public void ToggleLanguage()
    {
        if (_pill is not null)
        {
            // The inner call runs first and changes the language; its result tells the pill what
            // to show.
            MenuUi.ShowLanguage(_pill, MenuUi.ToggleLanguage());
        }
    }

    private void Close() => ScreenUtility.DestroyScreen(MainMenuScreens.Settings);

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        Close();
    }
}
