// Stand-in for the platform's sprite until its rendering types land; delete this file then.
namespace Engine;

public sealed class Sprite
{
    public string Name { get; init; } = "";
}
