using Localization;

namespace Quibel.ZendrelUI;

/// <summary>What the player is told when a web page cannot be opened (no browser on the machine): the address, to open by hand.</summary>
public static class LinkNotOpened
{
    public static PopupView.Param Popup(string url) => new()
    {
        title = LocalizationUtil.Localize("LINK_NOT_OPENED_TITLE"),
        message = string.Format(LocalizationUtil.Localize("LINK_NOT_OPENED_MSG"), url),
        okButtonTitle = LocalizationUtil.Localize("BUTTON_OK"),
        onOkClicked = () => { },
    };
}
