/*
 * Gives the choices for a Light's type; Directional is the only one.
 */
namespace Updraft.Platform.Rendering;

public enum LightType { Directional }
