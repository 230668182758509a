using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Player;

// Placeholder with the shared view rectangle; the camera behaviour replaces this file.
public sealed class BattleCamera : Component
{
    /// <summary>Visible world rectangle at z = 0: x = left, y = bottom, z = right, w = top.</summary>
    public static Vector4 CameraViewSpace;
}
