using Roofline.Game.Kit;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The save store and the kit's links (with the embedded kit server when no other is named), opened
/// together on a worker while the frame thread opens the window. The store is handed to the frame
/// thread once opened and used only there afterwards.
/// </summary>
public sealed class StoreAndKit : IDisposable
{
    private StoreAndKit(SqliteKeyValueStore store, KitLinks kit, EmbeddedKitServer? server)
    {
        Store = store;
        Kit = kit;
        Server = server;
    }

    public SqliteKeyValueStore Store { get; }
    public KitLinks Kit { get; }
    public EmbeddedKitServer? Server { get; }

    /// <summary>
    /// Opens the store in <paramref name="dataDir"/>; starts the embedded kit server unless <paramref name="namedKit"/>
    /// names the kit to use, once <paramref name="serverAfter"/> (if any) has completed.
    /// </summary>
    public static StoreAndKit Open(string dataDir, KitLinks? namedKit, Log log, Task? serverAfter = null)
    {
        var store = SqliteKeyValueStore.Open(Path.Combine(dataDir, DataFolder.StoreFileName), log);
        // Ending by a signal skips the using blocks; what still waits to be saved is written then too.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Dispose();
        StartTimes.Mark("store open");
        var server = namedKit == null ? EmbeddedKitServer.Start(dataDir, log, serverAfter) : null;
        StartTimes.Mark("kit started");
        return new StoreAndKit(store, namedKit ?? server!.Links, server);
    }

    public void Deconstruct(out SqliteKeyValueStore store, out KitLinks kit) { store = Store; kit = Kit; }

    /// <summary>The server stops first: nothing it answers may still be written to the store.</summary>
    public void Dispose()
    {
        Server?.Dispose();
        Store.Dispose();
    }

    /// <summary>One being opened: waited for where it is first needed, and closed at the end whatever came between.</summary>
    public sealed class Opening : IDisposable
    {
        private readonly Task<StoreAndKit> _task;

        public Opening(string dataDir, KitLinks? namedKit, Log log, Task? serverAfter = null) => _task = Task.Run(() => Open(dataDir, namedKit, log, serverAfter));

        /// <summary>The opened pair; a failure to open comes out here as it was thrown.</summary>
        public StoreAndKit Wait() => _task.GetAwaiter().GetResult();

        public void Dispose()
        {
            // an opening that failed has nothing to close; its exception reached whoever waited
            if (_task.Wait(Timeout.Infinite) && _task.IsCompletedSuccessfully) _task.Result.Dispose();
        }
    }
}
