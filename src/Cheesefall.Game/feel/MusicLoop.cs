using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Keeps the music going, quietly, on the menu, in play and in the shops, softer on the pause and result screens,
/// and lower still for a moment under every sound effect. It follows the sound switch (with the sound off it is
/// never started, only paused where it was) and the player's volume. It tells the world's music channel what it
/// wants; a host that plays sound streams it, and without one nothing is made or played.
/// </summary>
public sealed class MusicLoop : Behaviour
{
    /// <summary>The music's level at full volume, under effects that play near full scale.</summary>
    public const float Level = 0.4f;
    /// <summary>The share left to the music the moment an effect plays; it comes back over <see cref="DuckRecovery"/> seconds.</summary>
    public const float Ducked = 0.45f;
    public const float DuckRecovery = 0.4f;
    /// <summary>Frames of the launch before the music is made.</summary>
    const int StartAfterFrames = 10;
    /// <summary>Seconds a change of level takes, so no step is heard.</summary>
    const float Glide = 0.15f;

    int seenRequests;
    float duck = 1f;

    /// <summary>The level the music is heading for.</summary>
    public float Target { get; private set; }

    /// <summary>How much of its level the music keeps in each state.</summary>
    public static float ShareIn(GameState state) => state switch
    {
        GameState.PAUSE => 0.5f,
        GameState.GAMEOVER => 0.6f,
        _ => 1f,
    };

    public override void Start() => seenRequests = gameObject.World.Audio.TotalRequests;

    public override void Update()
    {
        var audio = gameObject.World.Audio;
        var music = audio.Music;
        float dt = gameObject.World.Clock.RealDeltaTime;
        if (audio.TotalRequests != seenRequests)
        {
            seenRequests = audio.TotalRequests;
            duck = Ducked;
        }
        else duck = MathF.Min(1f, duck + dt * (1f - Ducked) / DuckRecovery);

        if (audio.Volume <= 0f)
        {
            // The switch is off: nothing sounds, nothing is made; the music waits where it was.
            music.Playing = false;
            music.Volume = 0f;
            Target = 0f;
            return;
        }
        // Made a few frames in, so the worker that makes it is not busy while the window shows its first frame.
        if (music.Clip == null && audio.HostAttached && gameObject.World.Clock.FrameCount > StartAfterFrames) music.Clip = GameMusic.Ready();
        int volume = Math.Clamp(PlayerSettings.Current.Volume, 0, 100);
        Target = Level * ShareIn(Game_Controller.gameState) * duck * (volume / 100f);
        float v = music.Volume;
        float stepBy = dt / Glide * Level;
        music.Volume = v < Target ? MathF.Min(Target, v + stepBy) : MathF.Max(Target, v - stepBy);
        music.Playing = volume > 0;
    }
}
