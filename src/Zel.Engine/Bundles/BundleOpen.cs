namespace Zel.Engine;

/// <summary>A bundle being opened on a worker thread. <see cref="Bundle"/> is null when it failed; <see cref="BackgroundOperation.Error"/> says why.</summary>
public sealed class BundleOpen : BackgroundOperation
{
    internal BundleOpen(string path)
    {
        Path = path;
        Begin();
        Task.Run(() =>
        {
            try { Bundle = Bundle.Open(path); }
            catch (BundleException e) { Error = e.Message; }
            catch (Exception e) { Error = $"Bundle '{path}': {e.Message}"; }
            Finish();
        });
    }

    public string Path { get; }
    public Bundle? Bundle { get; private set; }

    protected override string Describe() => $"Bundle '{Path}'";
}
