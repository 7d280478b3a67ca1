using System.Numerics;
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
    public float speed = 6f;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    public Vector3 moveDirection;
    public bool die;
    public bool starting;
    public int firstgame;
    public Vector3 tpos;
    public int nextno;
    public SceneObject? tempcoinobj;

    public void StartGame() { }
    public IEnumerator<Wait> StartOne() { yield break; }
    public void ResetController() { }
    public void IncreaseSpeed() { }
    public void CreateCoins() { }
    public void DestroyObj() { }
    public void Slide() { }
    public IEnumerator<Wait> JumpSound() { yield break; }
    public IEnumerator<Wait> SecondJump() { yield break; }
    public void appriOn1() { }
    public void appriOn2() { }
    public void appriOn3() { }
    public void apprimethod1() { }
    public void apprimethod2() { }
    public void apprimethod3() { }
    public void coinactive() { }
    public IEnumerator<Wait> StopMagnet() { yield break; }
    public IEnumerator<Wait> Collected2X() { yield break; }
    public IEnumerator<Wait> Die() { yield break; }
    public IEnumerator<Wait> HitSound() { yield break; }
    public void Result() { }
}
