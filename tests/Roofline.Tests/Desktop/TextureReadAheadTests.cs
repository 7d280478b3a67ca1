/*
 * Builds a small scene in an engine of its own, with textures from a disk-backed art cache, and
 * checks which of them TextureReadAhead picks and what state they are in after the read. Kept
 * supplies pictures that wait in the cache's files, and With hangs them on components that are
 * switched on or off. The test compares the gathered list, runs the read, then gathers again to
 * see that nothing is left. The cache folder has a fresh name per test instance and goes in
 * Dispose.
 */
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

/// <summary>What a built scene reads ahead: the pictures its active parts draw that still wait in the art cache's files.</summary>
public class TextureReadAheadTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "roofline-readahead-" + Guid.NewGuid().ToString("N"));
    private readonly ArtDiskCache _cache;
    private readonly Engine _engine = new();

    public TextureReadAheadTests() => _cache = new ArtDiskCache(_root, "b1", new Log { Capture = true });

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }

    private Texture Kept(string key) => _cache.Texture(key, () => new Texture(4, 4, key));

    /// <summary>
    /// The active flag switches the object and enabled only the component, so a case can turn off
    /// one without the other. The parent allows an object that is active itself but sits under an
    /// inactive one.
    /// </summary>
    private SceneObject With<T>(string name, Action<T> set, bool active = true, bool enabled = true, SceneObject? parent = null) where T : Component, new()
    {
        var o = _engine.CreateObject(name, parent);
        var c = o.AddComponent<T>();
        set(c);
        c.Enabled = enabled;
        o.SetActive(active);
        return o;
    }

    [Fact]
    public async Task Only_pictures_of_active_enabled_parts_still_in_their_files_are_read_each_once()
    {
        Texture facade = Kept("facade"), board = Kept("board"), plate = Kept("plate"), bird = Kept("bird");
        Texture hidden = Kept("hidden"), underHidden = Kept("under_hidden"), disabled = Kept("disabled");
        var inMemory = new Texture(4, 4, "painted here");
        With<MeshRenderer>("wall", r => r.Material = new Material("wall", Color.White) { MainTexture = facade });
        With<MeshRenderer>("wall again", r => r.Material = new Material("wall", Color.White) { MainTexture = facade });
        With<MeshRenderer>("board", r => r.Material = new Material("deck", Color.White) { MainTexture = board });
        With<MeshRenderer>("plain", r => r.Material = new Material("plain", Color.White));
        With<SpriteRenderer>("bird", s => s.Sprite = new Sprite(bird));
        With<UiImage>("plate", i => i.Sprite = new Sprite(plate));
        With<UiImage>("help", i => i.Sprite = new Sprite(inMemory));
        With<UiImage>("results", i => i.Sprite = new Sprite(hidden), active: false);
        var page = With<UiImage>("page", i => i.Sprite = null, active: false);
        With<UiImage>("page card", i => i.Sprite = new Sprite(underHidden), parent: page);
        With<SpriteRenderer>("off", s => s.Sprite = new Sprite(disabled), enabled: false);

        var gathered = TextureReadAhead.Gather(_engine.Objects);
        // The order counts too: bird precedes plate because its object was created first, though
        // Kept made plate earlier. The facade hangs on two walls but is listed once.
        Assert.Equal(new[] { facade, board, bird, plate }, gathered);

        // The time limit turns a read that never ends into a TimeoutException instead of a stuck
        // run.
        await TextureReadAhead.Start(_engine).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.All(gathered, t => Assert.True(t.HasCpuPixels, t.Name));
        // an idle picture read now would hold its pixels until first drawn
        Assert.All(new[] { hidden, underHidden, disabled }, t => Assert.True(t.WaitsInFile, t.Name));
        // read, nothing of the scene waits any more
        Assert.Empty(TextureReadAhead.Gather(_engine.Objects));
    }
}
