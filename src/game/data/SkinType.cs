/*
 * Separates scene skins from role skins, numbered from 1.
 */
namespace Updraft.Game.Data;

public enum SkinType
{
    Scene = 1,
    Role = 2,
}
