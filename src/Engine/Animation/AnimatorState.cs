namespace Breadwinner.Engine;

/// <summary>
/// One state of an <see cref="Animator"/>: a run of sprite frames shown on the object's sprite renderer or image at
/// <see cref="fps"/>, key tracks moving its transform or alpha, or both. A state that does not loop holds its last
/// frame and its last keys once it has played. A state with <see cref="hide"/> switches the object's sprite renderer
/// or image off while it lasts (an explosion waiting to go off).
/// In scene data: { "name": "boom", "frames": ["fx/boom1", "fx/boom2", "fx/boom3"], "fps": 10, "loop": false }
/// </summary>
public sealed class AnimatorState
{
    public string name = "";
    public List<Sprite> frames = new();
    public float fps = 12f;
    public bool loop = true;
    public bool hide;
    /// <summary>Length in seconds; 0 takes the frames' length or the last key's time, whichever is longer.</summary>
    public float duration;
    /// <summary>Playback speed of this state, times the animator's.</summary>
    public float speed = 1f;
    public List<AnimationTrack> tracks = new();
}
