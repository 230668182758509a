/*
 * Kinds of skin numbered from 1, so ParseEnum refuses a cell holding 0.
 */
namespace Updraft.Game.Data.Tables;

public enum SkinType
{
    Scene = 1,
    Role = 2,
}
