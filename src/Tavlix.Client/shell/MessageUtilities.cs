using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Message pop-ups (one button, two buttons) and toasts. A pop-up asked for
/// while another is showing waits its turn and opens when that one has gone.
/// </summary>
public static class MessageUtilities
{
    /// <summary>One pop-up.</summary>
    public sealed class MessageParameters
    {
        public bool isShowSingleButtomPopUp = true;
        public string messageToShow = "";
        public Action? onClickOnYesButton;
        public Action? onClickOnNoButton;
        public Action? onClickOnOkButton;
        public string yesButtonText = "Yes";
        public string noButtonText = "No";
        public string okButtonText = "OK";

        /// <summary>The message text is looked up in the language table.</summary>
        public bool isConvertIntoLocalLanguage = true;

        /// <summary>Values for "{0}", "{1}"… of a translated message.</summary>
        public object?[]? messageArguments;

        /// <summary>The bold heading of the pop-up; translated.</summary>
        public string title = "";

        /// <summary>Only its buttons close it: the back key does nothing on it.</summary>
        public bool isBlocking;

        internal ScreenLoader? owner;
        internal MessageScript? screen;
        internal bool finished;
    }

    /// <summary>Whether a pop-up waits its turn or shows, and its button has not been pressed.</summary>
    public static bool IsOpen(MessageParameters m_parameters)
    {
        ArgumentNullException.ThrowIfNull(m_parameters);
        if (m_parameters.finished)
        {
            return false;
        }
        if (m_parameters.screen is { } screen && !screen.node.IsDestroyed && screen.node.ActiveInHierarchy
            && ReferenceEquals(screen.messageParameters, m_parameters))
        {
            return true;
        }
        return m_parameters.owner is { } owner && !owner.node.IsDestroyed && owner.IsMessageWaiting(m_parameters);
    }

    public const string DEFAULT_SINGLE_TITLE = "Message";
    public const string DEFAULT_DOUBLE_TITLE = "Confirm";

    /// <summary>The loader of the loaded half: the menu first, else the match.</summary>
    public static ScreenLoader? CurrentLoader() =>
        ScreenLoader.GetLoader(GameScenes.MainMenu) ?? ScreenLoader.GetLoader(GameScenes.InGame);

    /// <summary>A short notice drawn in the window for a moment; without a window, a one-button pop-up.</summary>
    public static void ShowToast(string msg)
    {
        if (string.IsNullOrEmpty(msg))
        {
            return;
        }
        if (ToastOverlay.instance is { } toast)
        {
            toast.Show(msg);
            return;
        }
        ShowSingleButtonPopUP(msg);
    }

    public static void ShowSingleButtonPopUP(string m_messageToShow, Action? m_callBack = null, string m_okButtonText = "OK",
        bool m_isConvertToLocalLanguege = true) =>
        ShowMessage(new MessageParameters
        {
            isShowSingleButtomPopUp = true,
            messageToShow = m_messageToShow ?? "",
            onClickOnOkButton = m_callBack,
            okButtonText = string.IsNullOrEmpty(m_okButtonText) ? "OK" : m_okButtonText,
            isConvertIntoLocalLanguage = m_isConvertToLocalLanguege,
            title = DEFAULT_SINGLE_TITLE,
        });

    /// <summary>A question with two buttons; the parameters returned tell (<see cref="IsOpen"/>) while it is still up.</summary>
    public static MessageParameters ShowDoubleButtonPopUP(string m_messageToShow, Action? m_yes_callBack = null, Action? m_no_callBack = null,
        string m_yesButtonText = "Yes", string m_noButtonText = "No", bool m_isConvertToLocalLanguege = true)
    {
        var parameters = new MessageParameters
        {
            isShowSingleButtomPopUp = false,
            messageToShow = m_messageToShow ?? "",
            onClickOnYesButton = m_yes_callBack,
            onClickOnNoButton = m_no_callBack,
            yesButtonText = string.IsNullOrEmpty(m_yesButtonText) ? "Yes" : m_yesButtonText,
            noButtonText = string.IsNullOrEmpty(m_noButtonText) ? "No" : m_noButtonText,
            isConvertIntoLocalLanguage = m_isConvertToLocalLanguege,
            title = DEFAULT_DOUBLE_TITLE,
        };
        ShowMessage(parameters);
        return parameters;
    }

    /// <summary>Shows a filled-in pop-up in the loaded half; with neither half loaded it is only logged.</summary>
    public static void ShowMessage(MessageParameters m_parameters)
    {
        ArgumentNullException.ThrowIfNull(m_parameters);
        var loader = CurrentLoader();
        if (loader is null)
        {
            Debug.LogWarning("Pop-up without a loaded screen half: " + m_parameters.messageToShow);
            return;
        }
        loader.ShowMessage(m_parameters);
    }
}
