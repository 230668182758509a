namespace Updraft.Platform.Core;

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum CurveWrapMode { Clamp, Loop, PingPong }
