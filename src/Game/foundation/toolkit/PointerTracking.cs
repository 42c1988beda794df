/*
 * Records where each pointer is and derives its movement between updates. FullScreenInputHandler
 * answers raycasts for on-screen pointers with one fixed receiver and stores their positions by
 * pointer id. PointerState copies those positions through UpdatePositions, keeping the former ones
 * as previous, while its owner reports presses and releases through OnDown and OnUp. Call
 * UpdatePositions once per frame: a second call with no new raycast between makes the deltas zero.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quibel;

/// <summary>
/// A raycaster that claims every pointer event on the screen for one receiver, as if it filled the screen
/// at a fixed distance in front of a camera, and remembers each pointer's last position.
/// </summary>
public class FullScreenInputHandler : BaseRaycaster
{
    public Camera attachedCamera;
    public GameObject receiver;
    public float distanceFromCamera;

    public Vector2 NormalizedScreenPosition { get; private set; }
    /// <summary>
    /// Shared by all pointers: holds the position from the latest accepted raycast, whichever
    /// pointer it came from.
    /// </summary>
    public Vector2 ScreenPosition { get; private set; }

    Dictionary<int, Pointer> pointers;

    public override Camera eventCamera => attachedCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var p = eventData.position;
        // Off-screen events yield no result and leave the stored positions as they were. The far
        // edges are exclusive: on a 1920 wide screen, X = 1919 passes and 1920 does not.
        if (p.X < 0 || p.X >= Screen.width || p.Y < 0 || p.Y >= Screen.height) return;
        var camT = attachedCamera.transform;
        // The hit point lies straight ahead of the camera, not under the pointer; only
        // screenPosition tells pointers apart.
        resultAppendList.Add(new RaycastResult
        {
            gameObject = receiver,
            module = this,
            distance = distanceFromCamera,
            index = resultAppendList.Count,
            depth = 0,
            sortingLayer = 0,
            sortingOrder = 0,
            displayIndex = 0,
            worldPosition = camT.position + camT.forward * distanceFromCamera,
            worldNormal = -camT.forward,
            screenPosition = p,
        });
        // One divisor for both axes keeps directions undistorted, so the longer axis runs past 1.
        // At 1920 by 1080, (960, 540) becomes about (0.889, 0.5).
        float s = MathF.Min(Screen.width, Screen.height);
        NormalizedScreenPosition = p / s;
        ScreenPosition = p;
        pointers ??= new Dictionary<int, Pointer>();
        if (!pointers.TryGetValue(eventData.pointerId, out var ptr))
            pointers[eventData.pointerId] = ptr = new Pointer(eventData.pointerId);
        ptr.Update(ScreenPosition, NormalizedScreenPosition);
    }

    /// <summary>
    /// Walks the live dictionary lazily, so a raycast that adds a new pointer id during the loop
    /// makes the enumeration throw. Before the first accepted raycast it yields nothing.
    /// </summary>
    public IEnumerable<Pointer> GetPointers()
    {
        if (pointers == null) yield break;
        foreach (var p in pointers.Values) yield return p;
    }

    public class Pointer
    {
        public Vector2 ScreenPosition;
        public Vector2 NormalizedScreenPosition;
        public int Id;

        public Pointer(int id) => Id = id;

        public void Update(Vector2 screenPosition, Vector2 normalizedScreenPosition)
        {
            ScreenPosition = screenPosition;
            NormalizedScreenPosition = normalizedScreenPosition;
        }
    }
}

public interface IPointer
{
    Vector2 ScreenPosition { get; }
    Vector2 NormalizedScreenPosition { get; }
    Vector2 PrevScreenPosition { get; }
    Vector2 PrevNormalizedScreenPosition { get; }
    Vector2 ScreenPositionDelta { get; }
    Vector2 NormalizedScreenPositionDelta { get; }
    bool Down { get; }
}

/// <summary>Per pointer id: down or up, and the current and previous positions for per-frame movement.</summary>
public class PointerState
{
    readonly Dictionary<int, Pointer> pointers = new();

    public void OnDown(int pointerId, Vector2 screenPosition, Vector2 normalizedScreenPosition)
        => Get(pointerId).OnDown(screenPosition, normalizedScreenPosition);

    /// <summary>
    /// Keeps the positions and the entry, so GetPointers still lists a released pointer; check
    /// Down.
    /// </summary>
    public void OnUp(int pointerId) => Get(pointerId).OnUp();

    public void UpdatePositions(FullScreenInputHandler handler)
    {
        foreach (var p in handler.GetPointers())
            Get(p.Id).UpdatePosition(p.ScreenPosition, p.NormalizedScreenPosition);
    }

    public bool AnyDown()
    {
        foreach (var p in pointers.Values) if (p.Down) return true;
        return false;
    }

    public IEnumerable<IPointer> GetPointers()
    {
        foreach (var p in pointers.Values) yield return p;
    }

    Pointer Get(int id)
    {
        // Creates the entry on first use, so calls may arrive in any order for a new id; it starts
        // up, at zero.
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new Pointer();
        return p;
    }

    public class Pointer : IPointer
    {
        public Vector2 ScreenPosition { get; private set; }
        public Vector2 NormalizedScreenPosition { get; private set; }
        public Vector2 PrevScreenPosition { get; private set; }
        public Vector2 PrevNormalizedScreenPosition { get; private set; }
        public bool Down { get; private set; }
        public Vector2 ScreenPositionDelta => ScreenPosition - PrevScreenPosition;
        public Vector2 NormalizedScreenPositionDelta => NormalizedScreenPosition - PrevNormalizedScreenPosition;

        public void OnDown(Vector2 screenPosition, Vector2 normalizedScreenPosition)
        {
            Down = true;
            // Setting both positions makes the delta zero at the press. A pointer lifted at (100,
            // 100) and pressed at (500, 300) would otherwise report a (400, 200) move.
            ScreenPosition = PrevScreenPosition = screenPosition;
            NormalizedScreenPosition = PrevNormalizedScreenPosition = normalizedScreenPosition;
        }

        public void OnUp() => Down = false;

        public void UpdatePosition(Vector2 screenPosition, Vector2 normalizedScreenPosition)
        {
            // The old positions must be saved before they are overwritten, or the deltas would be
            // zero.
            PrevScreenPosition = ScreenPosition;
            PrevNormalizedScreenPosition = NormalizedScreenPosition;
            ScreenPosition = screenPosition;
            NormalizedScreenPosition = normalizedScreenPosition;
        }
    }
}
