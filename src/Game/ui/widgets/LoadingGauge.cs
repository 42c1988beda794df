using Engine;
using Engine.UI;
using Game.Battle;

namespace Quibel.ZendrelUI;

/// <summary>
/// The launch scene's slider: creeps towards 0.95 while the application starts (waiting past half-way
/// while offline) and fills within 0.1 s once told to finish. Ticked by its owner; steps on the engine's
/// frame time.
/// </summary>
public sealed class LoadingGauge : MonoBehaviour, IUpdatable
{
    public const float FinishDuration = 0.1f;
    public const float Approach = 0.95f;

    [SerializeField] internal Slider _slider;
    float _progress = 1f;
    float _finishTime;

    public float progress => _progress;

    public void StartProgress()
    {
        _progress = 0f;
        _finishTime = 0f;
        if (_slider != null) _slider.value = 0f;
    }

    public void Finish() => _finishTime = Time.time + FinishDuration;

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
            // One step per frame of the target rate; with no target rate (-1 or 0) by the frame's own length.
            float share = App.targetFrameRate > 0 ? 1f / App.targetFrameRate : Math.Min(dt, 1f);
            _progress += (Approach - _progress) * share;
        }
        if (_slider != null) _slider.value = _progress;
    }
}
