using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The character the player chose in the character shop rides the ball, sitting on top of it and facing the camera,
/// wherever the ball goes: on the menu, in play, in a replay. The first character, owned from the start, rides until
/// another is chosen. It follows the ball after the frame's physics has moved it; drawing only, nothing of the game depends on it.
/// </summary>
public sealed class CharacterRider : Behaviour
{
    /// <summary>The rider's size, world units, and how far above the ball's centre its middle sits.</summary>
    public const float Size = 0.9f, Above = Tuning.BallRadius + Size * 0.3f;

    public Transform ball = null!;
    SpriteRenderer look = null!;
    int asked = -1;

    public override void Awake() => look = GetComponent<SpriteRenderer>()!;

    public override void Update()
    {
        if (!Obj.IsAlive(ball.gameObject)) return;
        transform.Position = ball.Position + new Vector3(0, Above, 0);
        int chosen = PlayerSettings.Current.Character;
        if (chosen == asked) return;
        // Looked into only when the choice changes (a choice of one not owned, from a file edited by hand: the first).
        asked = chosen;
        var all = CharacterArt.Characters;
        if (chosen >= all.Length || !EndlessManager.Shop_Manager.Owns(chosen)) chosen = 0;
        look.sprite = all[chosen];
    }
}
