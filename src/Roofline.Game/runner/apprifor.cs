/*
 * Pays points when the object enters a trigger with one of three tags. OnTriggerEnter fires the
 * HUD pop-up and raises the flag for that tag, and Update turns a raised flag into a Grant call
 * and a delayed aprioff. TempBool is the gate the three flags share, so Grant adds to the static
 * Player.score only while it is open.
 */
#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Grants the appreciation bonus for passing marked places ("appritag", "appritag1", "appritag2"):
/// 50 points, at most once per 2.5 s, and the matching pop-up on the HUD.
/// </summary>
public sealed class apprifor : Component
{
    public bool forapri1;
    public bool forapri2;
    public bool forapri3;
    public bool TempBool;

    public const int Bonus = 50;

    protected override void Start() => TempBool = true;

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.Object.Tag;
        if (tag == "appritag")
        {
            InGameUi.instance?.Apriz1?.SetTrigger("In");
            Log.Info("done1");
            forapri1 = true;
        }
        if (tag == "appritag1")
        {
            InGameUi.instance?.Apriz2?.SetTrigger("In");
            Log.Info("done2");
            forapri2 = true;
        }
        if (tag == "appritag2")
        {
            InGameUi.instance?.Apriz3?.SetTrigger("In");
            Log.Info(forapri3 ? "True" : "False");
            forapri3 = true;
        }
    }

    protected override void Update()
    {
        if (forapri1)
        {
            Log.Info("frstone");
            Invoke(nameof(aprioff), 2f);
            Grant();
        }
        if (forapri2)
        {
            Grant();
            Invoke(nameof(aprioff), 2f);
        }
        if (forapri3)
        {
            Grant();
            Invoke(nameof(aprioff), 2f);
        }
    }

    private void Grant()
    {
        // The 2.5 s gate outlasts the 2 s flags, so a flag seen frame after frame pays once. A
        // second place entered 1 s after the first shows its pop-up but adds nothing: its flag
        // drops at 2 s, before the gate reopens.
        if (!TempBool) return;
        Player.score += Bonus;
        Invoke(nameof(MakeTempBoolTrue), 2.5f);
        TempBool = false;
    }

    public void aprioff()
    {
        forapri1 = false;
        forapri2 = false;
        forapri3 = false;
    }

    public void MakeTempBoolTrue() => TempBool = true;
}
