/*
 * Builds two viaduct pieces and a train that bgmove and CharacterMover drive along the decks. When
 * the train enters a piece's "level" trigger, bgmove moves the other piece 405 units further on,
 * so two pieces make an endless line. The meshes are cached by style key and shared by Prepare and
 * Build, so calling Prepare first saves Build the work but is not required.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The background row: a train on a viaduct far to the left, driven by its own <see cref="bgmove"/>.
/// It heads towards −z and puts its two viaduct pieces, alternately, 405 units ahead of it.
/// </summary>
internal static class BackgroundRow
{
    public const float X = -58f;
    public const float DeckTop = 4f;
    public const float TrainStartZ = 700f;

    /// <summary>
    /// GetOrAdd may run its factory twice in a race, but only the stored Lazy is evaluated, so each
    /// key's meshes are made once.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<(Mesh Viaduct, Mesh Train)>> s_meshes = new();

    private static (Mesh Viaduct, Mesh Train) Meshes(LevelStyle s) => s_meshes.GetOrAdd(s.Key, _ => new Lazy<(Mesh, Mesh)>(() => (Viaduct(s), Train(s)))).Value;

    /// <summary>Makes the row's meshes ahead, on any thread.</summary>
    public static void Prepare(LevelStyle s) => _ = Meshes(s);

    public static SceneObject Build(Engine e, LevelStyle s)
    {
        var mats = LevelMaterials.For(s);
        var (viaductMesh, trainMesh) = Meshes(s);

        // a piece's origin is its "level" volume, at the end the train reaches first
        SceneObject Piece(string name, Vector3 at)
        {
            var p = e.CreateObject(name);
            p.Transform.Position = at;
            var vis = e.CreateObject("viaduct", p);
            var r = vis.AddComponent<MeshRenderer>();
            r.Mesh = viaductMesh; r.Material = mats.Paint; r.Static = true;
            // The top of this box is at DeckTop, level with the viaduct mesh, so the train rides
            // on what is drawn.
            TrackBuilder.Box(e, p, "deck", "Untagged", new Vector3(0, DeckTop - 0.5f, -TrackLayout.PieceLength / 2f), new Vector3(7f, 1f, TrackLayout.PieceLength), trigger: false);
            var level = e.CreateObject("level", p);
            level.Tag = "level";
            var lb = level.AddComponent<BoxCollider>();
            lb.IsTrigger = true; lb.Center = new Vector3(0, DeckTop + 2f, -4f); lb.Size = new Vector3(10f, 6f, 6f);
            return p;
        }

        var a = Piece("bg_piece1", new Vector3(X, 0, -4000f));
        // The train must meet b's trigger first, because the first trigger moves the piece in
        // theme1, which is a. That trigger spans z 698 to 704, round the start at 700; a then goes
        // to 705 - 405 = 300, and entering a sends b to -105.
        var b = Piece("bg_piece2", new Vector3(X, 0, TrainStartZ + 5f));

        var train = e.CreateObject("bg_train");
        train.Transform.Position = new Vector3(X, DeckTop + 0.05f, TrainStartZ);
        // bgmove drives along local +z, so this half turn is what makes the train head towards −z.
        train.Transform.Rotation = Transform.FromEuler(0, 180, 0);
        var mover = train.AddComponent<CharacterMover>();
        // A centre at half the height puts the capsule's foot at the object's origin, which starts
        // 0.05 above the deck.
        mover.Height = 3f; mover.Radius = 1.2f; mover.Center = new Vector3(0, 1.5f, 0);
        var bg = train.AddComponent<bgmove>();
        bg.theme1.Add(a);
        bg.theme2.Add(b);
        bg.t1 = a;
        bg.t2 = b;
        var tv = e.CreateObject("train", train);
        var tr = tv.AddComponent<MeshRenderer>();
        tr.Mesh = trainMesh; tr.Material = mats.Paint;
        return train;
    }

    private static Mesh Viaduct(LevelStyle s)
    {
        var b = new MeshBuilder();
        var concrete = s.Night ? new Color(0.22f, 0.22f, 0.28f) : new Color(0.68f, 0.66f, 0.62f);
        float L = TrackLayout.PieceLength;
        b.Box(new Vector3(-3.5f, DeckTop - 1.2f, -L), new Vector3(3.5f, DeckTop, 0), concrete, MeshBuilder.Faces.All);
        for (float z = -L + 15f; z < 0; z += 30f)
            b.Box(new Vector3(-1.2f, s.GroundY, z - 1.2f), new Vector3(1.2f, DeckTop - 1.2f, z + 1.2f), MeshBuilder.Shade(concrete, 0.85f));
        var rail = new Color(0.35f, 0.33f, 0.32f);
        b.Box(new Vector3(-1.0f, DeckTop, -L), new Vector3(-0.8f, DeckTop + 0.2f, 0), rail);
        b.Box(new Vector3(0.8f, DeckTop, -L), new Vector3(1.0f, DeckTop + 0.2f, 0), rail);
        return b.ToMesh("viaduct_" + s.Key);
    }

    private static Mesh Train(LevelStyle s)
    {
        // the train's own forward is +z; its cars trail behind along −z
        var b = new MeshBuilder();
        var body = s.Night ? new Color(0.75f, 0.78f, 0.85f) : new Color(0.92f, 0.92f, 0.95f);
        var stripe = new Color(0.1f, 0.45f, 0.85f);
        var glass = s.Night ? new Color(1f, 0.86f, 0.55f) : new Color(0.2f, 0.3f, 0.42f);
        for (int car = 0; car < 4; car++)
        {
            // Cars are 12.4 long on a pitch of 13, leaving gaps of 0.6: the first spans -6.4 to 6,
            // the last -45.4 to -33.
            float z1 = 6f - car * 13f, z0 = z1 - 12.4f;
            b.Box(new Vector3(-1.5f, 0.3f, z0), new Vector3(1.5f, 3.4f, z1), body);
            // Standing 0.02 proud of the body keeps the stripe from flickering against it.
            b.Box(new Vector3(-1.52f, 1.0f, z0), new Vector3(1.52f, 1.3f, z1), stripe, MeshBuilder.Faces.Left | MeshBuilder.Faces.Right);
            for (float z = z0 + 1f; z < z1 - 1.5f; z += 2.2f)
            {
                b.Box(new Vector3(-1.54f, 1.8f, z), new Vector3(-1.5f, 2.8f, z + 1.4f), glass, MeshBuilder.Faces.Left);
                b.Box(new Vector3(1.5f, 1.8f, z), new Vector3(1.54f, 2.8f, z + 1.4f), glass, MeshBuilder.Faces.Right);
            }
        }
        b.Box(new Vector3(-1.3f, 2.0f, 6f), new Vector3(1.3f, 3.0f, 6.05f), glass, MeshBuilder.Faces.Front);
        return b.ToMesh("train_" + s.Key);
    }
}
