using Engine;
using Engine.UI;

namespace Quibel.ZendrelUI;

/// <summary>
/// The launch gauge: creeps towards 95 % while the game starts (waiting past half way while offline) and
/// completes within 0.1 s once told to finish.
/// </summary>
public sealed class LoadingGauge : MonoBehaviour
{
    public const float FinishDuration = 0.1f;
    public Slider _slider;
    float _progress = 1f;
    float _finishTime;

    public float progress => _progress;

    public void StartProgress()
    {
        _progress = 0f;
        if (_slider != null) _slider.value = 0f;
        _finishTime = 0f;
    }

    public void Finish() => _finishTime = Time.time + FinishDuration;

    /// <summary>Ticked by the owner; the engine's frame time is used, as the gauge always has.</summary>
    public void UpdateDeltaTime(float deltaTime)
    {
        if (_progress >= 1f) return;
        float dt = Time.deltaTime;
        if (_finishTime > 0f)
        {
            float left = _finishTime - Time.time;
            if (left <= 0f) _progress = 1f;
            else _progress += (1f - _progress) * dt / (left + dt);
        }
        else
        {
            if (_progress > 0.5f && App.internetReachability == NetworkReachability.NotReachable) return;
            // A frame rate of -1 or 0 means "as fast as possible": step as the display would.
            int fps = App.targetFrameRate > 0 ? App.targetFrameRate : (Screen.refreshRate > 0 ? Screen.refreshRate : 60);
            _progress += (0.95f - _progress) / fps;
        }
        if (_slider != null) _slider.value = _progress;
    }
}
