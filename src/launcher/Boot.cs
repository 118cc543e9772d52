using Engine;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace Launcher;

/// <summary>
/// A second entry: creates the game's application object from the package's "createapp" template.
/// It expects the launch controller to have prepared the package; only its own Retry button runs
/// the launch task again.
/// </summary>
public sealed class Boot : Component
{
    public const string AppTemplate = "createapp";

    public bool logEnabled = true;

    public PackagePlayMode PlayMode = PackagePlayMode.Host;

    private AssetLease? assetHandle;

    protected override void Created()
    {
        Engine.App.AutoSimulatePhysics = false;
        if (!logEnabled) Engine.Log.MinimumLevel = LogType.Error;
        CreateApp();
    }

    protected override void Destroyed()
    {
        assetHandle?.Release();
        assetHandle = null;
    }

    private void CreateApp()
    {
        assetHandle?.Release();
        var package = MainLanch.GetPackage();
        // What the application object builds and draws by name comes from the same package.
        PackageContentSource.AddTo(Engine, package);
        assetHandle = package.LoadAsset(AppTemplate, AssetKind.ObjectTemplate);
        var template = ObjectTemplate.Parse(assetHandle.Source.Bytes, assetHandle.Source.Path, AppTemplate);
        Engine.Instantiate(template);
    }

    private void StartInitPackage()
    {
        if (!IsAlive) return;
        StartTask(MainLanch.InitPackage(PlayMode, CreateApp, () => HotUpdate.RequestAssetLoadingItem.ShowErrorTips(StartInitPackage)));
    }
}
