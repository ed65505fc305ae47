using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The screen loader of the menu half; what the menu does when it opens
/// (splash, login check, banners, offers) is in its flow part.
/// </summary>
public partial class MainMenuController : ScreenLoader
{
    public static MainMenuController? instance => GameHost.Running?.Services.Get<MainMenuController>();

    protected override void Awake()
    {
        base.Awake();
        ProvideService(this);
        Init(GameScenes.MainMenu);
        var warningNode = MessagePopUp.Build(isWarning: true);
        warningNode.Order = (int)ScreenLayer.Layer_4 * 10 + 5;
        warningNode.Active = false;
        GetCanvas().AddChild(warningNode);
        fetchRecordsWarningPopUP = warningNode.GetComponent<MessageScript>();
        warniningPopUpMaxIndex = (int)ScreenLayer.Layer_5;
        OnControllerCreated();
    }

    protected override void OnDestroy()
    {
        OnControllerDestroyed();
        base.OnDestroy();
    }

    partial void OnControllerCreated();

    partial void OnControllerDestroyed();

    /// <summary>With no screen open, the back key asks whether to leave the app.</summary>
    public override void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        MessageUtilities.ShowDoubleButtonPopUP("Are you sure you wants to exit?", () => AppLifetime.current.Quit());
    }

    /// <summary>A one-button message on the permanent warning pop-up, which stays up while screens change underneath.</summary>
    public void ShowSingleButtonWarning(string m_messageToShow, Action? m_callBack = null, string m_okButtonText = "OK",
        bool m_isConvertToLocalLanguege = true) =>
        fetchRecordsWarningPopUP?.ShowPopUP(new MessageUtilities.MessageParameters
        {
            isShowSingleButtomPopUp = true,
            messageToShow = m_messageToShow ?? "",
            onClickOnOkButton = m_callBack,
            okButtonText = m_okButtonText,
            isConvertIntoLocalLanguage = m_isConvertToLocalLanguege,
            title = MessageUtilities.DEFAULT_SINGLE_TITLE,
        });

    /// <summary>A two-button message on the permanent warning pop-up.</summary>
    public void ShowDoubleButtonWarning(string m_messageToShow, Action? m_yes_callBack = null, Action? m_no_callBack = null,
        string m_yesButtonText = "Yes", string m_noButtonText = "No", bool m_isConvertToLocalLanguege = true) =>
        fetchRecordsWarningPopUP?.ShowPopUP(new MessageUtilities.MessageParameters
        {
            isShowSingleButtomPopUp = false,
            messageToShow = m_messageToShow ?? "",
            onClickOnYesButton = m_yes_callBack,
            onClickOnNoButton = m_no_callBack,
            yesButtonText = m_yesButtonText,
            noButtonText = m_noButtonText,
            isConvertIntoLocalLanguage = m_isConvertToLocalLanguege,
            title = MessageUtilities.DEFAULT_DOUBLE_TITLE,
        });
}
