/*
 * Keeps the inherited Interp, so blending switches the bool once t exceeds 0.
 */
namespace Updraft.Platform.Rendering.Volumes;

public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);
