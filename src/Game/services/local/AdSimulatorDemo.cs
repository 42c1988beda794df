/*
 * Puts a plain picture of a game on screen and plays one rewarded ad over it, with Start taking
 * the simulator through key, initialisation, load and show, and Update stepping its clock
 * afterwards.
 */
using Engine;
using Game.AppRoot;

namespace Quibel.Zendrel;

/// <summary>Look-at scene of the local ad simulator: a rewarded ad under way, as the player sees it (--scene AdSimulatorDemo).</summary>
public sealed class AdSimulatorDemo : MonoBehaviour
{
    public const string SceneName = nameof(AdSimulatorDemo);
    LocalAdSimulator _sdk;

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("DemoCanvas");
        ScreenKit.Image("Background", canvas.transform, new Color(0.3f, 0.5f, 0.75f));
        ScreenKit.Label("Behind", canvas.transform, "The game behind the ad", 64f, Color.white);
        canvas.gameObject.AddComponent<AdSimulatorDemo>();
    }

    protected override void Start()
    {
        _sdk = new LocalAdSimulator(new LocalAdSimulator.Settings { initializeDelaySeconds = 0f, loadLatencySeconds = 0f });
        _sdk.SetSdkKey("demo");
        _sdk.Initialize();
        // Even with zero delays, state changes only inside Step: this call completes the
        // initialisation, without which LoadRewarded would return silently, and the next one turns
        // the pending load into a ready ad.
        _sdk.Step(0f);
        _sdk.LoadRewarded("demo_rewarded");
        _sdk.Step(0f);
        _sdk.ShowRewarded("demo_rewarded", "x2_reward");
    }

    protected override void Update() => _sdk?.Step(Time.unscaledDeltaTime);
}

public sealed class AdSimulatorDemoModule : IGameModule
{
    public void Register() => SceneManager.Register(AdSimulatorDemo.SceneName, AdSimulatorDemo.Build);
}
