using Engine;
using HotAssembly;
using Launcher;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace HotUpdate;

/// <summary>
/// The hand-over to the game's own code: once every loading item is complete it refreshes the
/// manifest, supplies the metadata of the ahead-of-time assemblies, loads the game's assembly from
/// the package, announces <see cref="LoadingState.EnterGame"/> and loads "StartScene". Every byte it
/// hands to the runtime has come through the package's check against the signed manifest.
/// </summary>
public sealed class LoadDll : Component
{
    public const string GameAssemblyAsset = "assembly-csharp.dll.bytes";

    /// <summary>The game's portable PDB, loaded with its code when the package carries it, so game frames show file and line.</summary>
    public const string GameSymbolsAsset = "assembly-csharp.pdb.bytes";
    public const string FirstScene = "StartScene";

    /// <summary>The ahead-of-time assemblies whose metadata is supplied, in order; the last is the engine core's own file.</summary>
    public static readonly IReadOnlyList<string> aotDlls = ["mscorlib.dll", "System.dll", "System.Core.dll", "Engine.dll"];

    /// <summary>One handle per entry of <see cref="aotDlls"/>, filled by the hand-over and cleared as each is supplied.</summary>
    public static AssetLease?[] aotDllBytes = [];

    /// <summary>
    /// Raised once a hand-over has refused the game or seen its first scene fail, with the line it
    /// logged; the player has the restart prompt by then. A smoke test's exit code comes from it.
    /// </summary>
    public static event Action<string>? GameNotStarted;

    internal static void ResetProcessState() => GameNotStarted = null;

    protected override void Activated() => LoadingItemBase.AllItemsLoadingCompleteEvent += OnAllItemsComplete;

    protected override void Deactivated() => LoadingItemBase.AllItemsLoadingCompleteEvent -= OnAllItemsComplete;

    private void OnAllItemsComplete() => StartTask(MainLanch.RefreshPackage(EnterGame));

    private void EnterGame()
    {
        var log = Engine.Log;
        log.Warning("进入旧工程");
        aotDllBytes = new AssetLease?[aotDlls.Count];
        for (int i = 0; i < aotDlls.Count; i++)
        {
            string name = aotDlls[i] + ".bytes";
            if (!TryLoad(name.ToLowerInvariant(), out aotDllBytes[i])) return;
            log.Warning("加载" + name);
        }
        log.Warning("加载 dll 结束，开始加载 aot");
        LoadMetadataForAOTAssembly();
        log.Warning("加载 aot 结束");
        log.Warning("加载 " + GameAssemblyAsset);
        if (!TryLoad(GameAssemblyAsset, out var game)) return;
        AssetLease? symbols = null;
        // Optional, but when the signed manifest names it, it is loaded as checked as the code.
        bool hasSymbols = MainLanch.GetPackage().ActiveManifest?.FindAsset(GameSymbolsAsset) is not null;
        try
        {
            if (hasSymbols && !TryLoad(GameSymbolsAsset, out symbols)) return;
            GameCode.RuntimeOf(Engine).LoadAssembly(game!.Source, symbols?.Source);
        }
        catch (HotAssemblyException ex)
        {
            Refuse(GameAssemblyAsset, ex.Message);
            return;
        }
        finally
        {
            game!.Release();
            symbols?.Release();
        }
        MainUtility.Instance?.SafePostEvent(MainEnum.HotUpdateAssetsStateChange, LoadingState.EnterGame);
        log.Warning("进入游戏");
        PackageContentSource.AddTo(Engine, MainLanch.GetPackage());
        var engine = Engine;
        FirstSceneStart.Watch(engine, engine.Scenes.LoadSceneAsync(FirstScene), line => NotStarted(engine, line));
    }

    /// <summary>Supplies the metadata of every filled slot in super-set mode, clearing each slot and releasing its handle.</summary>
    public void LoadMetadataForAOTAssembly()
    {
        Engine.Log.Warning("LoadMetadataForAOTAssembly start");
        var runtime = GameCode.RuntimeOf(Engine);
        for (int i = 0; i < aotDllBytes.Length; i++)
        {
            if (aotDllBytes[i] is not { } lease) continue;
            // The result is not acted on: a refused supplement leaves only less metadata for generic code.
            runtime.SupplementMetadata(lease.Source, MetadataMode.SuperSet);
            aotDllBytes[i] = null;
            lease.Release();
        }
    }

    /// <summary>
    /// Loads one code asset as a text asset. A missing or unreadable one ends the hand-over before any
    /// game code runs: the handles already taken are released and the player gets the restart prompt.
    /// </summary>
    private bool TryLoad(string location, out AssetLease? lease)
    {
        try
        {
            lease = MainLanch.GetPackage().LoadAsset(location, AssetKind.Text);
            return true;
        }
        catch (AssetLoadException ex)
        {
            lease = null;
            Refuse(location, ex.Message);
            return false;
        }
    }

    private void Refuse(string location, string reason)
    {
        for (int i = 0; i < aotDllBytes.Length; i++)
        {
            aotDllBytes[i]?.Release();
            aotDllBytes[i] = null;
        }
        NotStarted(Engine, $"game code asset \"{location}\" cannot be loaded, the game is not started: {reason}");
    }

    /// <summary>Every way the game fails to start ends here: the log names the cause and the player gets the restart prompt.</summary>
    private static void NotStarted(GameEngine engine, string line)
    {
        engine.Log.Error(line);
        MainUtility.ShowRestartPrompt(engine, HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap));
        GameNotStarted?.Invoke(line);
    }
}
