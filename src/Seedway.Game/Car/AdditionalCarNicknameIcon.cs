using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>A nickname icon and its picture; the picture's name is the icon's element identifier.</summary>
public sealed class AdditionalCarNicknameIcon
{
    public AdditionalCarNickIcon IconId;
    public Texture2D IconSprite = null!;
}
