using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The solver at the controls of a running game (<c>--autoplay</c> in a window): whenever the
/// board is ready it picks a shot, shows its aim for a moment so that a person can follow, swaps
/// when it wants the other bubble, and shoots through the same release path as the pointer.
/// It plays whichever level the controller has loaded, so Next on the complete popup plays on;
/// a continue offered at the loss is declined (the game-over popup follows).
/// </summary>
public sealed class SolverPilot : Behaviour
{
    /// <summary>Seconds the chosen aim stays on screen before the shot.</summary>
    public float AimPause = 0.6f;
    public int Seed = 1;

    LevelSolver _solver;
    ShotChoice _pending;
    float _wait;
    BaseUIMenu _offer;
    bool _subscribed, _aimShown;

    public static SolverPilot Create(int seed)
    {
        var pilot = new Node("SolverPilot").AddComponent<SolverPilot>();
        pilot.Seed = seed;
        return pilot;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        CanvasManager.EventOnMenuPushed += OnPushed;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        CanvasManager.EventOnMenuPushed -= OnPushed;
    }

    void OnPushed(BaseUIMenu view)
    {
        string id = view?.UIIdentifier;
        if (PilotOffers.IsContinueOffer(id)) _offer = view;
        else if (PilotOffers.IsNotice(id))
        {
            _notice = view;
            _noticeTime = NoticeSeconds;
        }
    }

    /// <summary>Seconds a notice (the move warning, a new item) stays before the pilot taps it away.</summary>
    public const float NoticeSeconds = 1.2f;
    BaseUIMenu _notice;
    float _noticeTime;

    void CloseNotice()
    {
        if (_notice == null) return;
        _noticeTime -= Time.deltaTime;
        if (_noticeTime > 0) return;
        if (_notice.IsOpen) _notice.Pop();
        _notice = null;
    }

    protected override void Update()
    {
        var lm = LevelManager.I;
        CloseNotice();
        if (_offer != null)
        {
            // no continue: close the offer and end the level as "Give Up" does
            var offer = _offer;
            _offer = null;
            if (offer.IsOpen) offer.Pop();
            lm?.ShowGameover();
            _pending = null;
            return;
        }
        if (lm == null || !lm.IsActiveAndEnabled || !lm.IsReadyToShoot) return;
        _solver ??= new LevelSolver(Seed);

        if (_pending == null)
        {
            _pending = _solver.Choose(lm);
            if (_pending == null) return;
            _wait = AimPause;
            _aimShown = false;
            if (_pending.Swap)
            {
                lm.SwapQueue();
                _pending.Swap = false;
                return; // the aim shows once the swap has settled
            }
        }
        if (!_aimShown)
        {
            lm.AimAt(_pending.Direction);
            _aimShown = true;
        }
        if (_wait > 0)
        {
            _wait -= Time.deltaTime;
            return;
        }
        if (lm.ShootAt(_pending.Direction)) _pending = null;
        else _wait = 0.1f;
    }
}
