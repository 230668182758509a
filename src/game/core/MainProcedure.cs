using Updraft.Game.Battle;
using Updraft.Game.UI;
using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Loads the scene between launch and play under the loading mask, then hands over to the run.</summary>
public sealed class MainProcedure : IProcedure
{
    public const string SceneName = "MainScene";
    private AsyncOperation? _sceneLoader;

    public AsyncOperation? SceneLoader => _sceneLoader;

    public void Start()
    {
        var ui = UIManager.Inst;
        if (ui == null)
        {
            // Without a panel manager there is no mask to wait for.
            LoadScene();
            return;
        }
        ui.ShowMask(LoadScene);
    }

    private void LoadScene()
    {
        _sceneLoader = SceneManager.LoadSceneAsync(SceneName);
        _sceneLoader.completed += _ => UIManager.Inst?.HideMask();
    }

    public void End() { }

    public void Update() => ProcedureManager.Inst?.StartProcedure(new BattleProcedure());
}
