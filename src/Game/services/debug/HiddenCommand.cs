using Engine;
using Engine.UI;

namespace Quibel;

/// <summary>
/// A tap code over a 3x3 grid of the screen (bottom row 1 2 3, top row 7 8 9). It listens as a raycaster
/// that never reports a hit, so it takes no input from other controls.
/// </summary>
public sealed class HiddenCommand : BaseRaycaster
{
    public Camera camera;
    /// <summary>Digits "1" to "9"; an empty code never matches.</summary>
    public string password = "";
    string _word;
    bool _down;

    public Action onMatch { get; set; }
    public string word => _word;

    public override Camera eventCamera => camera != null ? camera : Camera.main;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(password)) password = new string(' ', 9);
        _word = new string(' ', password.Length);
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        _word ??= new string(' ', (string.IsNullOrEmpty(password) ? new string(' ', 9) : password).Length);
        // The event system raycasts before it handles this frame's press, so the press edge comes from the pointer.
        bool pressed = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
        if (Input.GetMouseButtonDown(0) || (!_down && pressed))
        {
            int c = (int)MathF.Floor(eventData.position.X * 3f / Screen.width);
            int r = (int)MathF.Floor(eventData.position.Y * 3f / Screen.height);
            if ((uint)c <= 2 && (uint)r <= 2 && _word.Length > 0)
            {
                _word = _word.Substring(1) + (char)('1' + c + 3 * r);
                if (string.Equals(_word, password, StringComparison.Ordinal)) onMatch?.Invoke();
            }
        }
        _down = pressed;
    }
}
