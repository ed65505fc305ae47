using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The message pop-up: a text and either one button (OK) or two (Yes, No).
/// A button runs its action once, then the pop-up closes.
/// </summary>
public sealed class MessageScript : Component, BackClickHandller
{
    /// <summary>The pop-up's controls.</summary>
    public sealed record ChildData(
        TextScript titleText,
        TextScript mssageText,
        TextScript yesButtonText,
        TextScript noButtonText,
        TextScript okButtonText,
        Node doubleButtonParent,
        Node singleButtonParent,
        Button yesButton,
        Button noButton,
        Button okButton);

    public ChildData? childData;

    public MessageUtilities.MessageParameters? messageParameters;

    /// <summary>Starts the log line written for every pop-up shown, so that an unattended run can tell that one appeared.</summary>
    public const string SHOWN_LOG_PREFIX = "Pop-up shown: ";

    /// <summary>True only for a half's permanent warning pop-up.</summary>
    public bool isFetchRecordsWarniningPopUp;

    private bool _isHandled;

    protected override void Start()
    {
        base.Start();
        if (isFetchRecordsWarniningPopUp)
        {
            return;
        }
        var holder = node.GetComponent<ScreenParameterHolder>();
        if (holder is not null && holder.GetScreenParameters(out var parameters)
            && parameters.TryGet<MessageUtilities.MessageParameters>(0, out var message))
        {
            ShowMessage(message);
        }
    }

    /// <summary>Fills the texts and shows the matching button group.</summary>
    public void ShowMessage(MessageUtilities.MessageParameters m_parameters)
    {
        ArgumentNullException.ThrowIfNull(m_parameters);
        messageParameters = m_parameters;
        m_parameters.screen = this;
        _isHandled = false;
        Debug.Log(SHOWN_LOG_PREFIX + m_parameters.messageToShow.ReplaceLineEndings(" "));
        if (childData is not { } c)
        {
            return;
        }
        var single = m_parameters.isShowSingleButtomPopUp;
        var title = string.IsNullOrEmpty(m_parameters.title)
            ? (single ? MessageUtilities.DEFAULT_SINGLE_TITLE : MessageUtilities.DEFAULT_DOUBLE_TITLE)
            : m_parameters.title;
        LanguageManager.ConvertToLocalLanguage(c.titleText, title, null);
        if (m_parameters.isConvertIntoLocalLanguage)
        {
            LanguageManager.ConvertToLocalLanguage(c.mssageText, m_parameters.messageToShow, m_parameters.messageArguments);
        }
        else
        {
            c.mssageText.SetText(m_parameters.messageToShow, LanguageManager.GetLanguageFont(Language.English),
                LanguageManager.GetCurrentLanguage() == Language.Hindi);
        }
        if (single)
        {
            LanguageManager.ConvertToLocalLanguage(c.okButtonText, m_parameters.okButtonText, null);
        }
        else
        {
            LanguageManager.ConvertToLocalLanguage(c.yesButtonText, m_parameters.yesButtonText, null);
            LanguageManager.ConvertToLocalLanguage(c.noButtonText, m_parameters.noButtonText, null);
        }
        c.singleButtonParent.Active = single;
        c.doubleButtonParent.Active = !single;
        foreach (var b in new[] { c.okButton, c.yesButton, c.noButton })
        {
            b.interactable = true;
        }
    }

    /// <summary>Shows the permanent warning pop-up with a message.</summary>
    public void ShowPopUP(MessageUtilities.MessageParameters m_parameters)
    {
        node.Active = true;
        ShowMessage(m_parameters);
        node.GetComponent<ScreenAnimationController>()?.ShowInAnimation();
    }

    public void HidePopUP() => node.Active = false;

    public void OnClickOnYesButton() => Handle(messageParameters?.onClickOnYesButton);

    public void OnClickOnNoButton() => Handle(messageParameters?.onClickOnNoButton);

    public void OnClickOnOkButton() => Handle(messageParameters?.onClickOnOkButton);

    /// <summary>The back key: OK for a one-button pop-up, No for a two-button one.</summary>
    public void OnClickedOnBackButton()
    {
        if (messageParameters?.isBlocking == true)
        {
            return;
        }
        SoundManager.Play(Sounds.Click);
        if (messageParameters?.isShowSingleButtomPopUp ?? true)
        {
            OnClickOnOkButton();
        }
        else
        {
            OnClickOnNoButton();
        }
    }

    /// <summary>Runs a button's action once (a second press while closing does nothing), then closes.</summary>
    private void Handle(Action? m_action)
    {
        if (_isHandled || node.IsDestroyed)
        {
            return;
        }
        _isHandled = true;
        if (messageParameters is { } p)
        {
            p.finished = true;
        }
        SoundManager.Play(Sounds.Click);
        try
        {
            m_action?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("A pop-up button's action failed: " + e);
        }
        finally
        {
            Close();
        }
    }

    private void Close()
    {
        if (isFetchRecordsWarniningPopUp)
        {
            // Hidden unless the action has just shown a new warning on it.
            if (_isHandled)
            {
                HidePopUP();
            }
            return;
        }
        var holder = node.GetComponent<ScreenParameterHolder>();
        if (holder?.loader is { } loader && !loader.node.IsDestroyed)
        {
            loader.DestroyScreen(holder.screenId);
            return;
        }
        if (ScreenLoader.GetLoader(GameScenes.MainMenu) is { } menu)
        {
            menu.DestroyScreen((int)MainMenuScreens.Message);
        }
        else
        {
            ScreenLoader.GetLoader(GameScenes.InGame)?.DestroyScreen((int)InGameScreens.Message);
        }
    }
}
