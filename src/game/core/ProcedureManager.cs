using Updraft.Platform.Core;

namespace Updraft.Game.Core;

// Placeholder with the final signatures; the procedure flow replaces this file.
public sealed class ProcedureManager : Component
{
    public static ProcedureManager? Inst;
    public IProcedure? CurrentProcedure;
}
