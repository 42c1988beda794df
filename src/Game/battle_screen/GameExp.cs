using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Battle;
using Quibel;

namespace Game.BattleScreen;

/// <summary>
/// An experience orb: it flies out of a killed enemy, falls, bounces off the view's sides and rests in
/// the avatar's area; collected, it moves to the gauge and adds one point of experience.
/// </summary>
public sealed class GameExp : MonoBehaviour
{
    public enum Status { Idle = 0, Flying = 1, Gain = 2 }

    public const float GainSeconds = 0.5f;
    /// <summary>How near a pointer must be (world units) to touch an orb.</summary>
    public const float TouchRadius = 70f;
    static readonly float _flyTime = 1.0f;
    /// <summary>How long (real seconds) an orb still counts as where it was drawn, for a press.</summary>
    public const float PressLagSeconds = 0.25f;
    const int TrailLength = 24;

    Status _status;
    GameView _gameView;
    Player _player;
    Vector2 _velocity;
    float _speed = 600f;
    float _flyTimer;
    Vector2 _collectPosition;
    GameExpTutorial _expTutorial;
    Tween _move;
    // Where the orb was drawn of late: a click aimed at a drifting orb lands where the player saw it.
    readonly Vector2[] _trail = new Vector2[TrailLength];
    readonly float[] _trailTime = new float[TrailLength];
    int _trailCount, _trailNext;

    public Status status => _status;
    public Vector2 velocity => _velocity;
    public GameExpTutorial expTutorial => _expTutorial;
    public bool moving => _move != null && _move.isActive;

    public void Setup(GameView view, Player player, Vector2 collectPosition)
    {
        _gameView = view;
        _player = player;
        _collectPosition = collectPosition;
        _flyTimer = 0f;
    }

    /// <summary>Notes where the orb stands now (drawn this frame) at a real time.</summary>
    public void RecordTrail(float now)
    {
        var p = transform.position;
        _trail[_trailNext] = new Vector2(p.X, p.Y);
        _trailTime[_trailNext] = now;
        _trailNext = (_trailNext + 1) % TrailLength;
        if (_trailCount < TrailLength) _trailCount++;
    }

    /// <summary>Whether the orb stands, or was drawn since a real time, within a squared distance of a point.</summary>
    public bool WasNear(Vector2 point, float radiusSquared, float since)
    {
        var p = transform.position;
        if (Vector2.DistanceSquared(new Vector2(p.X, p.Y), point) <= radiusSquared) return true;
        for (int i = 0; i < _trailCount; i++)
            if (_trailTime[i] >= since && Vector2.DistanceSquared(_trail[i], point) <= radiusSquared) return true;
        return false;
    }

    void ClearTrail() => _trailCount = _trailNext = 0;

    public void FlyTo(Vector3 direction)
    {
        ClearTrail();
        _status = Status.Flying;
        var d = Normalised(new Vector2(direction.X, direction.Y));
        d = Normalised(d + new Vector2(0f, 1f) * SharedRandom.Range(1.5f, 3f));
        _velocity = d;
        _flyTimer = 0f;
    }

    static Vector2 Normalised(Vector2 v) => v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);

    public void UpdateDeltaTime(float dt)
    {
        if (_expTutorial != null) _expTutorial.UpdateDeltaTime(dt);
        if (_status != Status.Flying) return;
        var g = _gameView != null ? _gameView.gravity : new Vector2(0f, -981f);
        var p = transform.localPosition;
        var step = g * _flyTimer * dt + _velocity * _speed * dt;
        transform.localPosition = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        var view = GameView.viewRect;
        if (MathF.Abs(transform.position.X) > view.x + view.width) _velocity.X = -_velocity.X;
        _flyTimer += dt;
        if (_flyTimer > _flyTime && _player != null && _player.IsPointInSector(transform.position))
        {
            _status = Status.Idle;
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Sends the orb to the gauge; a move already under way is replaced, so it still yields one point.</summary>
    public void Gain()
    {
        if (_expTutorial != null)
        {
            _gameView?.ReleaseExpTutorial(_expTutorial);
            _expTutorial = null;
        }
        _status = Status.Gain;
        KillMove();
        var to = new Vector3(_collectPosition.X, _collectPosition.Y, transform.localPosition.Z);
        _move = transform.TweenLocalMove(to, GainSeconds).OnComplete(OnGained);
    }

    void OnGained()
    {
        _move = null;
        if (_status != Status.Gain) return;
        SoundManager.Instance?.PlaySe("get_coin");
        _status = Status.Idle;
        _gameView?.OnExpGained(this);
    }

    /// <summary>Stops any move; the pool's release calls it so a released orb can never complete one.</summary>
    public void KillMove()
    {
        if (_move != null && _move.isActive) _move.Kill(false);
        _move = null;
    }

    public void ResetForPool()
    {
        KillMove();
        _status = Status.Idle;
        _velocity = Vector2.Zero;
        _flyTimer = 0f;
        _expTutorial = null;
        ClearTrail();
    }

    public void SetExpTutorial(GameExpTutorial label)
    {
        _expTutorial = label;
        if (label == null) return;
        label.gameObject.SetActive(true);
        label.transform.SetParent(transform, false);
        label.transform.localPosition = Vector3.Zero;
    }
}

/// <summary>The speech label that rides on an orb until the player has collected one by touch.</summary>
public sealed class GameExpTutorial : MonoBehaviour
{
    [SerializeField] internal Transform _text;

    public void UpdateDeltaTime(float dt)
    {
        bool right = transform.position.X > 0f;
        transform.localScale = right ? Vector3.One : new Vector3(-1f, 1f, 1f);
        if (_text != null) _text.localScale = right ? new Vector3(1f, 1f, 1f) : new Vector3(-1f, 1f, 1f);
    }
}

/// <summary>Marks the HUD's full-screen orb hint.</summary>
public sealed class GameExpTutorialWipe : MonoBehaviour { }

/// <summary>The experience gauge: progress within the current player level and the level; full and lit while locked.</summary>
public sealed class PlayerExpGauge : MonoBehaviour, IUpdatable
{
    [SerializeField] internal Image _icon;
    [SerializeField] internal Slider _gauge;
    [SerializeField] internal Label _level;
    [SerializeField] internal Image _lightning;
    bool _gaugeLocked;
    int _shownLevel = -1;
    public Func<Quibel.ZendrelUI.Data.UserData.StageProgress> run;

    public Image icon => _icon;
    public Slider gauge => _gauge;
    public bool locked => _gaugeLocked;
    public Label level => _level;

    public void UpdateData()
    {
        _gauge.wholeNumbers = true;
        _gauge.minValue = 0;
        SetExp(run().exp);
        _lightning.gameObject.SetActive(false);
    }

    public void SetExp(int exp)
    {
        if (_gaugeLocked) return;
        var r = run();
        var current = r.FindPlayerLevel(exp);
        var next = current == null ? null : r.GetPlayerLevel(current.level + 1);
        if (next != null && next.totalExp > current.totalExp)
        {
            _gauge.maxValue = next.totalExp - current.totalExp;
            _gauge.value = exp - current.totalExp;
        }
        else
        {
            // The highest level (or a table without a next step) shows full.
            _gauge.maxValue = 1;
            _gauge.value = 1;
        }
        int lv = current?.level ?? 1;
        if (lv != _shownLevel)
        {
            _shownLevel = lv;
            _level.text = lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void UpdateDeltaTime(float dt) => SetExp(run().exp);

    public void Lock()
    {
        _gaugeLocked = true;
        _gauge.maxValue = 1;
        _gauge.value = 1;
        _lightning.gameObject.SetActive(true);
    }

    public void Unlock()
    {
        _gaugeLocked = false;
        _lightning.gameObject.SetActive(false);
        SetExp(run().exp);
    }
}
