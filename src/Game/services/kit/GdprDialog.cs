using System.Collections;
using Engine;
using Engine.UI;

namespace Quibel.Zendrel;

/// <summary>
/// The kit's privacy-policy dialog: names the application in its message, freezes game time while it
/// waits and ends the wait when the player accepts. It stores nothing; its owner shows and hides it.
/// </summary>
public sealed class GdprDialog : MonoBehaviour
{
    public const string Placeholder = "${APP_NAME}";
    public const string PrivacyPolicyUrl = "https://store.example.com/pendulum-summit/privacy";

    public bool stopTime = true;
    public Label messageText;
    public Image blackScreen;
    public bool accepted;

    protected override void Awake()
    {
        if (blackScreen != null) blackScreen.enabled = false;
    }

    public void ShowBlackScreen()
    {
        if (blackScreen != null) blackScreen.enabled = true;
    }

    public IEnumerator CoShow()
    {
        if (messageText != null) messageText.text = (messageText.text ?? "").Replace(Placeholder, App.productName);
        float original = Time.timeScale;
        if (original == 0f)
        {
            original = 1f;
            Log.Error("Original TimeScale is 0. is that OK?");
        }
        if (stopTime) Time.timeScale = 0f;
        while (!accepted) yield return null;
        if (stopTime) Time.timeScale = original;
    }

    public void OnClickGdprPrivacyPolicy()
    {
        Log.Info("OnClickGdprPrivacyPolicy");
        App.OpenURL(PrivacyPolicyUrl);
    }

    public void OnClickGdprAccept()
    {
        Log.Info("OnClickGdprAccept");
        accepted = true;
    }
}
