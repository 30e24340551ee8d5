using System.Collections;
using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>
/// The splash scene's component: shows the images of the splash bundle one after another, each for
/// <see cref="perTime"/> seconds, while the first game scene loads in the background, and lets that scene
/// replace the splash in the first frame in which it has loaded and the images are done.
/// </summary>
public sealed class SplashSceneMono : Behaviour
{
    /// <summary>The splash bundle's file name as the game names it; it is opened lower-cased.</summary>
    public const string AB_NAME = "SplashImage.data";

    /// <summary>Seconds each image stays on screen; set in the splash scene's data.</summary>
    public float perTime = 2f;

    private SceneObject? _splashObj;
    private SceneObject? _loadTxtObj;
    private int _showIndex;
    private int _childCount;
    private List<SceneObject> _objTmpList = new();
    private Sprite[] _sprs = Array.Empty<Sprite>();
    private Bundle? _abdata;
    private SceneLoad? _sceneLoadAsync;
    private bool _finishFlag;

    protected override void Start()
    {
        _splashObj = Transform.Find("splash")?.SceneObject;
        _loadTxtObj = Transform.Find("loadTxt")?.SceneObject;
        _splashObj?.SetActive(false);
        _loadTxtObj?.SetActive(false);
        _objTmpList = new List<SceneObject>();
        _finishFlag = false;
        if (HostRuntime.Current.Options.SplashTime is { } seconds) perTime = seconds;
        StartTask(LoadSceneAsync());
        LoadImgs();
    }

    protected override void Update()
    {
        if (_sceneLoadAsync is { AllowActivation: false } load && load.Progress >= 0.9f && _finishFlag)
            load.AllowActivation = true;
    }

    protected override void OnDestroy()
    {
        _objTmpList.Clear();
        _abdata?.Unload(true);
        _abdata = null;
    }

    private IEnumerator LoadSceneAsync()
    {
        yield return WaitForEndOfFrame.Instance;
        _sceneLoadAsync = Scenes.LoadInBackground(GameConfig.FIRST_SCENE_NAME, allowActivation: false);
        yield return _sceneLoadAsync;
    }

    private void LoadImgs()
    {
        _abdata = HostRuntime.Current.Bundles.Open(AB_NAME.ToLowerInvariant());
        if (_abdata is null)
        {
            Finish();
            _loadTxtObj?.SetActive(true);
            return;
        }
        try
        {
            _sprs = _abdata.LoadAllAssets<Sprite>();
        }
        catch (BundleException e)
        {
            // A damaged image must not hold the game behind the splash.
            ConsoleLog.Warning("splash images cannot be read: " + e.Message);
            _sprs = Array.Empty<Sprite>();
        }
        _showIndex = 0;
        _childCount = _sprs.Length;
        ShowOneImg();
    }

    // Nothing new shows from here until Lua has started: those frames run unpaced. A splash whose images take no time
    // keeps its last image on screen for no more than the frame that drew it. A scene already read may replace the
    // splash at the end of this frame (Update, which lets it otherwise, may have run before the images were done).
    private void Finish()
    {
        _finishFlag = true;
        HostRuntime.Current.Pacing.Hold(pacedFrameFirst: perTime > 0);
        if (_sceneLoadAsync is { AllowActivation: false } load && load.Progress >= 0.9f) load.AllowActivation = true;
    }

    private void ShowOneImg()
    {
        if (_showIndex >= _childCount)
        {
            ConsoleLog.Info("show splash finish:" + DateTime.Now);
            Finish();
            return;
        }
        foreach (var shown in _objTmpList) shown.SetActive(false);
        if (_splashObj != null)
        {
            var sprite = _sprs[_showIndex].Copy();
            var obj = SceneObject.Instantiate(_splashObj, Transform);
            obj.SetActive(true);
            _objTmpList.Add(obj);
            if (obj.GetComponent<Image>() is { } image) image.Sprite = sprite;
        }
        _showIndex++;
        ConsoleLog.Info("_showIndex: " + _showIndex);
        // With no time per image the last one is done once drawn: the splash finishes in this frame, not the next.
        if (perTime <= 0 && _showIndex >= _childCount) ShowOneImg();
        else Invoke(ShowOneImg, perTime);
    }
}
