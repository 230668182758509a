using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Player.Playground;

/// <summary>Playground only: turns the mouse drag into the drag value the character steers by, fires the
/// hook on Space, and points the camera at the character.</summary>
public sealed class PlaygroundDriver : Component
{
    public string characterName = "Player";
    public string cameraName = "BattleCamera";

    private CharacterController? _character;

    protected override void Start()
    {
        // No drag is pending before the first press: anchor and pointer start at the same place.
        float mid = Screen.width * 0.5f;
        InputManager.Inst.SetMouseDownX(mid);
        InputManager.Inst.SetMousePosition(mid);

        _character = GameObject.Find(characterName)?.GetComponent<CharacterController>();
        var cam = GameObject.Find(cameraName)?.GetComponent<BattleCamera>();
        if (IsAlive(_character) && IsAlive(cam))
        {
            cam.SetTarget(_character.transform);
            cam.Initialize();
        }
        else Log.Error($"Playground needs '{characterName}' and '{cameraName}'");
    }

    protected override void Update()
    {
        var input = InputManager.Inst;
        float x = Input.mousePosition.X;
        if (Input.GetMouseButtonDown(0))
        {
            input.SetMouseIsDown(true);
            input.SetMouseDownX(x);
            input.SetMousePosition(x);
        }
        else if (Input.GetMouseButton(0)) input.SetMousePosition(x);
        else if (Input.GetMouseButtonUp(0)) input.SetMouseIsDown(false);

        if (Input.GetKeyDown(Key.Space) && IsAlive(_character)) _character.ShootHook();
    }
}
