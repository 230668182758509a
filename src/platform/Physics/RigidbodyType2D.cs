/*
 * Gives the choices for a Rigidbody2D's bodyType, which starts as Dynamic.
 */
namespace Updraft.Platform.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
