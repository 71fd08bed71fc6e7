using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>
/// A replay at the controls of a running game (<c>--replay FILE</c> in a window): whenever the
/// board takes input, the next recorded event is applied through the controller, each shot's aim
/// shown for a moment first. The continue is taken when its offer shows. An event the board
/// refuses (or a record of another version of the level) stops the pilot with a log line; the
/// player can take over from there.
/// </summary>
public sealed class ReplayPilot : Behaviour
{
    /// <summary>Seconds a shot's aim stays on screen before it is fired.</summary>
    public float AimPause = 0.5f;

    ReplayRecord _record;
    int _next;
    float _wait;
    bool _aimShown, _checked, _stopped, _subscribed;
    BaseUIMenu _offer;

    public static ReplayPilot Create(ReplayRecord record)
    {
        var pilot = new Node("ReplayPilot").AddComponent<ReplayPilot>();
        pilot._record = record;
        return pilot;
    }

    /// <summary>The events applied so far.</summary>
    public int Applied => _next;
    public bool Stopped => _stopped;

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
        else if (PilotOffers.IsNotice(id)) _notice = view;
        else if ((id == GlobalInfo.UICompletePopup || id == GlobalInfo.UIGameoverPopup) && _checked && !_printed) PrintResult(id == GlobalInfo.UICompletePopup);
    }

    int _shots, _movesLeft;
    bool _printed;

    /// <summary>The level ended: the same line as a headless replay (and <c>--autoplay</c>) prints.</summary>
    void PrintResult(bool won)
    {
        _printed = true;
        var lm = LevelManager.I;
        var r = new SolverResult
        {
            Level = _record.Level, Seed = _record.Seed, Shots = _shots, Result = won ? SolverOutcome.Win : SolverOutcome.Lose,
            MovesLeft = won ? _movesLeft : 0, Score = LevelManager.Score,
        };
        for (int i = 0; i < 3 && lm != null && i < lm.StarScore.Count; i++) r.StarScores[i] = lm.StarScore[i];
        r.Stars = SolverRun.StarsFor(r.Score, r.StarScores);
        Console.WriteLine(r.Line());
        Log.Info("replay: " + r.Line());
    }

    /// <summary>A notice (the move warning, a new item) that the pilot closes so that play goes on, as a player would.</summary>
    BaseUIMenu _notice;

    void Stop(string why)
    {
        _stopped = true;
        Log.Error($"replay: {why}; the replay stops here");
    }

    protected override void Update()
    {
        if (_stopped || _record == null || _next >= _record.Events.Count) return;
        var lm = LevelManager.I;
        if (lm == null || !lm.IsActiveAndEnabled) return;
        if (!_checked)
        {
            if (lm.Level == null || lm.LevelIndex != _record.Level - 1) return;
            _checked = true;
            string version = ReplayRun.CheckLevelVersion(_record, lm);
            if (version != null) { Stop(version); return; }
        }
        var e = _record.Events[_next];
        string where = $"event {_next + 1} ({e})";
        if (e.Type == ReplayEvent.Continue)
        {
            if (_offer == null) return;
            var offer = _offer;
            _offer = null;
            if (offer.IsOpen) offer.Pop();
            lm.OnContinue(e.Moves);
            _next++;
            return;
        }
        if (_notice != null)
        {
            if (_notice.IsOpen) _notice.Pop();
            _notice = null;
        }
        if (!lm.IsReadyToShoot) return;
        switch (e.Type)
        {
            case ReplayEvent.Shot:
                if (!_aimShown)
                {
                    lm.AimAt(e.Direction);
                    _aimShown = true;
                    _wait = AimPause;
                    return;
                }
                if (_wait > 0) { _wait -= Time.deltaTime; return; }
                _aimShown = false;
                if (!lm.ReplayShot(e.Direction)) { Stop($"{where}: the board refuses the shot"); return; }
                _shots++;
                _movesLeft = lm.MoveLeft;
                break;
            case ReplayEvent.Swap:
                if (!lm.SwapQueue()) { Stop($"{where}: the bubbles cannot be swapped now"); return; }
                break;
            case ReplayEvent.Booster:
                var type = Enum.Parse<BoosterType>(e.BoosterName);
                lm.SpawnBooster(LevelManager.BoosterConfigOf(type));
                if (lm.BoosterBall == null) { Stop($"{where}: the booster cannot be armed"); return; }
                lm.DevFreeBooster = true; // a replay spends no stock
                break;
            case ReplayEvent.Cancel:
                lm.RemoveBooster();
                break;
            case ReplayEvent.ExtraMoves:
                lm.Add3Move();
                break;
        }
        _next++;
        if (_next == _record.Events.Count) Log.Info($"replay: all {_next} events of level {_record.Level} played");
    }
}
