using System.Numerics;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// The rider: countdown, per-frame motion through its character mover, the run's shared counters,
/// track recycling, keys and swipes, tutorial zones, pickups, contacts and death.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Points of the current run.</summary>
    public static int score;
    /// <summary>The run's speed level; several components write it, the last writer in a frame wins.</summary>
    public static int forwardspeed;
    /// <summary>Coins picked up in the current run.</summary>
    public static int tcoins;

    public bool forapri;
    public List<SceneObject> swipeobj = new();
    public bool swipedown;
    public bool swipeup;
    public SceneObject? coineffect;
    public AudioClip? hitsound;
    public AudioClip? fallsound;
    public AudioClip? coinsound;
    public AudioClip? afterjumpsound;
    public AudioClip? jumpsound;
    public AudioClip? slidesound;
    public SceneObject? coin2x;
    public int coinvalue = 1;
    public CharacterMover? controller;
    public SceneObject? camera;
    public List<SceneObject> theme1 = new();
    public List<SceneObject> theme2 = new();
    public AnimationController? anim;
    public bool sendUpMessage = true;
    public bool sendDownMessage = true;
    public bool sendLeftMessage = true;
    public bool sendRightMessage = true;
    public float minMovement = 20f;
    public Vector2 StartPos;
    public int SwipeID = -1;
    public string? swipe;
    public float speed = RiderTuning.Speed;
    public float jumpSpeed = RiderTuning.JumpSpeed;
    public float gravity = RiderTuning.Gravity;
    public Vector3 moveDirection;
    public bool die;
    public bool starting;
    public int firstgame;
    public Vector3 tpos;
    public int nextno;
    public SceneObject? tempcoinobj;

    // the rider's own parts, found once: the mover moves it, the source plays its sounds
    private AudioSource? _voice;
    private bool _falling;

    /// <summary>Alive and dropping past a roof's edge: the camera stops to watch and the screen darkens until the level reloads.</summary>
    public bool IsFalling => _falling;

    /// <summary>Below the roof line, where coins are not taken.</summary>
    private bool BelowRoofs => Transform.Position.Y < RiderTuning.RoofLine;

    private static readonly Vector3 DoubleCoinsPlace = new(-19.7f, 3.31f, 396f);
    private static readonly Vector3 CoinEffectOffset = new(1.5f, 0f, 10f);
    private const float TrackPieceAhead = 405f;
    /// <summary>How far down a falling rider is when the screen starts to darken.</summary>
    private const float FadeFrom = -0.7f;

    // coin sparkles are reused round a small ring, so taking coins allocates nothing once it is full
    private const int EffectRing = 6;
    private readonly SceneObject?[] _effects = new SceneObject?[EffectRing];
    private int _nextEffect;

    protected override void OnCreate()
    {
        App.TargetFrameRate = 30;
        controller = GetComponent<CharacterMover>();
        anim = GetComponent<AnimationController>();
        _voice = GetComponent<AudioSource>();
        // a player who has finished the tutorial once never sees its zones again; a new one meets them
        if (Store.GetInt("firstgame") == 1) DestroyObj();
    }

    /// <summary>Starts a run; the level's presentation calls it by name on the chosen rider.</summary>
    public void StartGame()
    {
        tcoins = 0;
        coineffect = Engine.Resources.Load("coineffect");
        PrepareCoinEffects();
        StartSequence(StartOne());
        Coin.magnet = false;
        score = 0;
        controller = GetComponent<CharacterMover>();
        camera = FindWithTag("MainCamera");
        ResetController();
        anim = GetComponent<AnimationController>();
        swipe = "check";
        Invoke(nameof(IncreaseSpeed), RiderTuning.SpeedStepSeconds);
        Invoke(nameof(CreateCoins), 1f);
    }

    /// <summary>The start countdown: pictures at 0, 3, 4 and 5 s, steering from 5.3 s.</summary>
    public IEnumerator<Wait> StartOne()
    {
        ShowCountdown(true, InGameUi.instance?.t1);
        forwardspeed = 1;
        yield return Wait.Seconds(3f);
        ShowCountdown(true, InGameUi.instance?.t2);
        forwardspeed = 4;
        yield return Wait.Seconds(1f);
        ShowCountdown(true, InGameUi.instance?.t3);
        forwardspeed = 4;
        yield return Wait.Seconds(1f);
        ShowCountdown(true, InGameUi.instance?.go);
        forwardspeed = RiderTuning.CruiseLevel;
        yield return Wait.Seconds(0.3f);
        ShowCountdown(false, null);
        starting = true;
    }

    private static void ShowCountdown(bool show, Sprite? sprite)
    {
        // without a HUD the countdown still runs; there is just nothing to show it on
        var picture = InGameUi.instance?.start;
        if (picture == null) return;
        if (show) picture.Sprite = sprite;
        picture.Object.SetActive(show);
    }

    public void ResetController()
    {
        if (controller == null) return;
        controller.Height = RiderTuning.StandingHeight;
        controller.Center = RiderTuning.StandingCenter;
    }

    public void IncreaseSpeed()
    {
        if (Engine.RandomRange(0, 2) == 1)
        {
            // a level without the pickup still gets faster
            if (coin2x != null) Instantiate(coin2x, DoubleCoinsPlace, Transform.Rotation);
            else Log.Warning($"{Name}: no double-coins pickup to place");
        }
        if (speed <= RiderTuning.MaxSpeedForSteps) forwardspeed++;
        Invoke(nameof(IncreaseSpeed), RiderTuning.SpeedStepSeconds);
    }

    public void CreateCoins()
    {
        if (!die) Invoke(nameof(CreateCoins), 5f);
    }

    public void DestroyObj()
    {
        for (int i = 0; i < swipeobj.Count; i++) Destroy(swipeobj[i]);
    }

    // ---- per frame -------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Transform.Position.Y <= RiderTuning.FallY && !die)
        {
            // off the roofs: the level starts again at once and nothing is saved; it opens under the
            // black the fall brought down, and fades in
            Log.Info("die");
            ScreenFade.afterFall = true;
            Engine.LoadScene(Engine.ActiveScene!.BuildIndex);
        }

        var mover = controller;
        if (mover == null) return;

        float h = Input.GetAxis("Horizontal");
        Transform.EulerAngles = new Vector3(0f, Math.Clamp(RiderTuning.LeanPerInput * h, -RiderTuning.MaxLean, RiderTuning.MaxLean), 0f);

        // debug keys, for development runs only: a player's G and F do nothing
        if (App.IsDevelopment)
        {
            if (Input.GetKeyDown(Key.G)) Collected2X();
            if (Input.GetKeyDown(Key.F)) { Coin.magnet = true; StopMagnet(); }
        }

        if (starting)
        {
            float a = Input.Acceleration.X;
            Transform.EulerAngles = new Vector3(0f, Math.Clamp(RiderTuning.LeanPerInput * a, -RiderTuning.MaxLean, RiderTuning.MaxLean), 0f);
            if (!die && mover.IsGrounded)
            {
                moveDirection = Transform.TransformDirection(new Vector3(RiderTuning.GroundSteer * h, 0f, forwardspeed)) * speed;
                HandleKeys();
                if (HandleTouches()) return;
            }
            if (!mover.IsGrounded)
                moveDirection = Transform.TransformDirection(new Vector3(RiderTuning.AirSteer * a, moveDirection.Y, RiderTuning.AirForwardPerLevel * forwardspeed));
            moveDirection.Y -= gravity * dt;
            mover.Move(moveDirection * dt);
        }
        if (die)
        {
            moveDirection.Y -= gravity * dt;
            mover.Move(new Vector3(0f, moveDirection.Y * dt, 0f));
        }
        if (!starting)
        {
            moveDirection = Transform.TransformDirection(new Vector3(0f, 0f, forwardspeed)) * speed;
            moveDirection.Y -= gravity * dt;
            mover.Move(moveDirection * dt);
        }
        ShowFall(mover);
    }

    /// <summary>A fall reads as one: the rider tips over, the fall sound plays, and the screen darkens the lower it gets.</summary>
    private void ShowFall(CharacterMover mover)
    {
        if (die) return;
        if (!_falling)
        {
            if (mover.IsGrounded || !BelowRoofs) return;
            _falling = true;
            anim?.SetTrigger("fall");
            Play(fallsound);
        }
        // the first of the drop is left to see; the black is full where the level reloads
        float depth = (FadeFrom - Transform.Position.Y) / (FadeFrom - RiderTuning.FallY);
        ScreenFade.instance?.Cover(depth);
    }

    private void HandleKeys()
    {
        if (Input.GetKeyDown(Key.UpArrow))
        {
            int r = Engine.RandomRange(0, 2);
            if (!swipeup)
            {
                if (r == 0)
                {
                    if (forapri) Invoke(nameof(appriOn1), 1f);
                    anim?.SetTrigger("jump");
                    Invoke(nameof(apprimethod2), 2f);
                }
                else
                {
                    if (forapri) Invoke(nameof(appriOn2), 1f);
                    anim?.SetTrigger("jump1");
                    Invoke(nameof(apprimethod1), 2f);
                }
            }
            else
            {
                forwardspeed = RiderTuning.CruiseLevel;
                if (r == 0)
                {
                    anim?.SetTrigger("jump");
                    if (forapri) Invoke(nameof(appriOn1), 1f);
                    Invoke(nameof(apprimethod2), 2f);
                }
                else
                {
                    anim?.SetTrigger("jump1");
                    if (forapri) Invoke(nameof(appriOn1), 1f);
                    Invoke(nameof(apprimethod1), 2f);
                }
            }
            Jump();
        }
        if (Input.GetKeyDown(Key.DownArrow))
        {
            if (!swipeup && !swipedown) Slide();
            else if (swipeup && swipedown)
            {
                forwardspeed = RiderTuning.CruiseLevel;
                Invoke(nameof(Slide), 0.2f);
                // finishing by key leaves the speed steps stopped: off a ramp every level of 9 or
                // more drops back to 8 anyway, so the run rides as it would with them
                Invoke(nameof(DestroyObj), 1f);
                CompleteTutorial();
            }
        }
    }

    /// <summary>Reads the touches; true when a slide swipe ends the frame here.</summary>
    private bool HandleTouches()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && SwipeID == -1)
            {
                SwipeID = t.FingerId;
                StartPos = t.Position;
                continue;
            }
            if (t.FingerId != SwipeID) continue;
            if (t.Phase == TouchPhase.Moved && Vector2.Distance(StartPos, t.Position) > minMovement)
            {
                SwipeID = -1;
                var d = t.Position - StartPos;
                if (MathF.Abs(d.X) > MathF.Abs(d.Y))
                {
                    if (d.X > 0 && sendRightMessage) swipe = "right";
                    else if (d.X < 0 && sendLeftMessage) swipe = "left";
                }
                else if (d.Y > 0 && sendUpMessage)
                {
                    if (!swipeup) swipe = "up";
                    else forwardspeed = RiderTuning.CruiseLevel;
                    anim?.SetTrigger("jump");
                    Jump();
                }
                else if (d.Y < 0 && sendDownMessage)
                {
                    if (swipeup && swipedown)
                    {
                        Invoke(nameof(Slide), 0.2f);
                        forwardspeed = RiderTuning.CruiseLevel;
                        Invoke(nameof(DestroyObj), 1.2f);
                        Invoke(nameof(IncreaseSpeed), 10f);
                        Invoke(nameof(CreateCoins), 1f);
                        CompleteTutorial();
                    }
                    else if (!swipeup && !swipedown)
                    {
                        swipe = "down";
                        Slide();
                        return true;
                    }
                }
            }
            else if (t.Phase is TouchPhase.Canceled or TouchPhase.Ended)
            {
                SwipeID = -1;
            }
        }
        return false;
    }

    private void CompleteTutorial()
    {
        swipedown = false;
        swipeup = false;
        firstgame = 1;
        Store.SetInt("firstgame", 1);
    }

    private void Jump()
    {
        moveDirection.Y = jumpSpeed;
        moveDirection.Z = RiderTuning.AirForwardPerLevel * forwardspeed;
        JumpSound();
    }

    private void Play(AudioClip? clip)
    {
        // one voice: a new sound cuts off the one before
        if (_voice == null) return;
        _voice.Clip = clip;
        _voice.Play();
    }

    // ---- actions ------------------------------------------------------------------------------

    public void Slide()
    {
        Play(slidesound);
        anim?.SetTrigger("slide");
        if (controller != null)
        {
            controller.Height = RiderTuning.SlidingHeight;
            controller.Center = RiderTuning.SlidingCenter;
        }
        Invoke(nameof(ResetController), RiderTuning.SlideSeconds);
    }

    // The short timed steps below are delayed calls rather than sequences: they come on every jump
    // and every frame on a jump pad, and a delayed call costs no allocation.

    /// <summary>Plays the jump sound, then the landing sound after the jump sound's length unless the rider died.</summary>
    public void JumpSound()
    {
        Play(jumpsound);
        Invoke(nameof(LandingSound), jumpsound?.Length ?? 0f);
    }

    public void LandingSound()
    {
        if (!die) Play(afterjumpsound);
    }

    /// <summary>0.2 s after touching a jump pad the rider shows its second jump.</summary>
    public void SecondJump() => Invoke(nameof(Jumped), 0.2f);

    public void Jumped() => anim?.SetTrigger("jumped");

    public void appriOn1() => Store.SetInt(GameEnums.Coins, 10);
    public void appriOn2() => Store.SetInt(GameEnums.Coins, 10);
    public void appriOn3() => Store.SetInt(GameEnums.Coins, 10);
    public void apprimethod1() => forapri = false;
    public void apprimethod2() => forapri = false;
    public void apprimethod3() => forapri = false;

    // ---- pickups and contacts -------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.Object;
        string tag = zone.Tag;
        if (tag == "appritag")
        {
            Log.Info("done");
            forapri = true;
        }
        if (tag == "level")
        {
            Log.Info(zone.Name);
            tpos = other.Transform.Position + new Vector3(0f, 0f, TrackPieceAhead);
            if (nextno == 0) theme1[Engine.RandomRange(0, theme1.Count)].Transform.Position = tpos;
            else if (nextno == 1) theme2[Engine.RandomRange(0, theme2.Count)].Transform.Position = tpos;
        }
        if (tag == "levelend") nextno = 1 - nextno;
        if (tag == "coin" && !BelowRoofs)
        {
            tcoins++;
            Play(coinsound);
            ShowCoinEffect(other.Transform.Position + CoinEffectOffset, other.Transform.Rotation);
            score += 10 * coinvalue;
            HideCoin(zone);
        }
        if (tag == "swipeup")
        {
            Log.Info("swipeup");
            forwardspeed = 0;
            swipeup = true;
            Destroy(zone);
            CancelInvoke(nameof(IncreaseSpeed));
            CancelInvoke(nameof(CreateCoins));
        }
        if (tag == "swipedown")
        {
            forwardspeed = 0;
            swipedown = true;
            Destroy(zone);
        }
    }

    protected override void OnTriggerStay(Collider other) => CoinStillTouched(other);
    protected override void OnTriggerExit(Collider other) => CoinStillTouched(other);

    private void CoinStillTouched(Collider other)
    {
        if (other.Object.Tag != "coin" || BelowRoofs) return;
        Log.Info("coinzzz");
        HideCoin(other.Object);
    }

    // the copies are made before the countdown ends, so the run itself makes none
    private void PrepareCoinEffects()
    {
        if (coineffect == null) return;
        for (int i = 0; i < EffectRing; i++)
        {
            if (_effects[i] is { IsDestroyed: false }) continue;
            _effects[i] = Instantiate(coineffect, Transform.Position, Transform.Rotation);
            _effects[i]!.SetActive(false);
        }
    }

    private void ShowCoinEffect(Vector3 position, Quaternion rotation)
    {
        if (coineffect == null) return;
        ref var slot = ref _effects[_nextEffect];
        _nextEffect = (_nextEffect + 1) % EffectRing;
        if (slot == null || slot.IsDestroyed)
        {
            slot = Instantiate(coineffect, position, rotation);
            return;
        }
        slot.Transform.Position = position;
        slot.Transform.Rotation = rotation;
        // off and on again restarts whatever the effect does when shown
        slot.SetActive(false);
        slot.SetActive(true);
    }

    private void HideCoin(SceneObject coin)
    {
        // only the coin hidden last comes back
        tempcoinobj = coin;
        coin.SetActive(false);
        Invoke(nameof(coinactive), 2f);
    }

    public void coinactive() => tempcoinobj?.SetActive(true);

    protected override void OnMoverHit(MoverHit hit)
    {
        var touched = hit.Object;
        string tag = touched.Tag;
        if (tag == "obstacle")
        {
            Log.Info("you hit an obstacle");
            if (!die)
            {
                // the impact shows where it happened, before the crash throws the rider back
                CrashEffect.instance?.Show(hit.Point, hit.Collider);
                camera?.GetComponent<SmoothFollow2D>()?.Shake();
                StartSequence(Die());
            }
            HitSound();
        }
        if (tag == "jumping")
        {
            Log.Info("working");
            SecondJump();
        }
        if (tag == "coin" && !BelowRoofs)
        {
            score += 10 * coinvalue;
            Destroy(touched);
        }
        if (tag == "magnet")
        {
            Coin.magnet = true;
            StopMagnet();
            Destroy(touched);
        }
        if (tag == "coinmultiplier")
        {
            Collected2X();
            Destroy(touched);
        }
    }

    /// <summary>Seconds a magnet or double coins run.</summary>
    public const float PowerUpSeconds = 10f;

    // when the first pending end of each comes, for the HUD's timers
    private double _magnetEnds = double.NegativeInfinity, _doubleEnds = double.NegativeInfinity;

    /// <summary>Seconds until the magnet runs out; 0 when it is off.</summary>
    public float MagnetSecondsLeft => Coin.magnet ? Math.Max(0f, (float)(_magnetEnds - Time.Time)) : 0f;

    /// <summary>Seconds until double coins end; 0 when they are not running.</summary>
    public float DoubleCoinsSecondsLeft => coinvalue == 2 ? Math.Max(0f, (float)(_doubleEnds - Time.Time)) : 0f;

    /// <summary>The magnet runs out 10 s later; with several running, the first to end switches it off.</summary>
    public void StopMagnet()
    {
        if (_magnetEnds <= Time.Time) _magnetEnds = Time.Time + PowerUpSeconds;
        Invoke(nameof(MagnetOff), PowerUpSeconds);
    }

    public void MagnetOff() => Coin.magnet = false;

    /// <summary>Double coins for 10 s; with several running, the first to end sets the value back.</summary>
    public void Collected2X()
    {
        coinvalue = 2;
        if (_doubleEnds <= Time.Time) _doubleEnds = Time.Time + PowerUpSeconds;
        InGameUi.instance?.CoinMultiper2X();
        Invoke(nameof(DoubleCoinsOff), PowerUpSeconds);
    }

    public void DoubleCoinsOff()
    {
        InGameUi.instance?.CoinMultiper1X();
        coinvalue = 1;
    }

    // ---- death --------------------------------------------------------------------------------

    public IEnumerator<Wait> Die()
    {
        if (die) yield break;
        die = true;
        InGameUi.instance?.SaveScore();
        anim?.SetTrigger("die");
        forwardspeed = 0;
        var body = Object.AddComponent<PhysicsBody>();
        Transform.Translate(RiderTuning.DeathThrow);
        yield return Wait.Seconds(0.7f);
        var follower = camera?.GetComponent<SmoothFollow2D>();
        if (follower != null) follower.Enabled = false;
        Destroy(body);
        forwardspeed = 0;
        Invoke(nameof(Result), 0.5f);
    }

    /// <summary>The crash: the hit sound, then the fall sound 0.6 s later.</summary>
    public void HitSound()
    {
        Play(hitsound);
        Invoke(nameof(FallSound), 0.6f);
    }

    public void FallSound() => Play(fallsound);

    public void Result() => Results.instance?.ShowResults();
}
