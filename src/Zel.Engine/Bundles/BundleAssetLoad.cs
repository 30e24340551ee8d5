namespace Zel.Engine;

/// <summary>An asset of an open bundle loading in the background: its bytes are read on a worker and decoded on
/// the main thread as the load is published. <see cref="Asset"/> is null when the bundle has no such asset or it
/// could not be read (<see cref="BackgroundOperation.Error"/> then says why).</summary>
public sealed class BundleAssetLoad : BackgroundOperation
{
    private readonly Bundle _bundle;
    private readonly Type _type;
    private readonly int _index;
    private byte[]? _data;

    internal BundleAssetLoad(Bundle bundle, string name, Type type, int index)
    {
        _bundle = bundle;
        _type = type;
        _index = index;
        AssetName = name;
        if (index < 0) { Finish(); return; }
        Begin();
        Task.Run(() =>
        {
            try { _data = bundle.ReadForLoad(index); }
            catch (BundleException e) { Error = e.Message; }
            catch (Exception e) { Error = $"{Describe()}: {e.Message}"; }
            Finish();
        });
    }

    public string AssetName { get; }
    public Asset? Asset { get; private set; }

    protected override void OnPublish()
    {
        if (_index < 0 || Error != null) return;
        Asset = _bundle.FinishLoad(_index, _data, _type);
        _data = null;
    }

    protected override string Describe() => $"Bundle '{_bundle.FilePath}' asset '{AssetName}'";
}
