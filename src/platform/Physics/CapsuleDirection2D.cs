/*
 * Tells whether a capsule's length is its height or its width.
 */
namespace Updraft.Platform.Physics;

public enum CapsuleDirection2D { Vertical, Horizontal }
