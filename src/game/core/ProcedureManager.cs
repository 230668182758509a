using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Holds the one current procedure, switches procedures and updates the current one each frame.</summary>
public sealed class ProcedureManager : Component
{
    public static ProcedureManager? Inst { get => World.Current.Local<ProcedureManager.WorldState>().Inst; set => World.Current.Local<ProcedureManager.WorldState>().Inst = value; }
    public IProcedure? CurrentProcedure;

    public void Init() => Inst = this;

    public void StartProcedure(IProcedure procedure)
    {
        if (CurrentProcedure != null && CurrentProcedure.GetType() == procedure.GetType())
        {
            Log.Error("Error：相同流程转跳--》" + procedure.GetType().Name);
            return;
        }
        CurrentProcedure?.End();
        CurrentProcedure = procedure;
        procedure.Start();
    }

    protected override void Update() => CurrentProcedure?.Update();

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public ProcedureManager? Inst;
    }
}
