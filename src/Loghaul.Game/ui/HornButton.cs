using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;

/// <summary>Sounds the horn while the button is held: the clip starts again each time it ends.</summary>
public class HornButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Button? hornBtn;
    private AudioSource? hornSound;
    private bool playSound;
    private bool _pad;

    /// <summary>True while the button is held.</summary>
    public bool held => playSound;

    public override void OnEnable()
    {
        playSound = false;
        hornSound = GetComponent<AudioSource>();
        hornBtn = GetComponent<Button>();
    }

    public void OnPointerDown(PointerEventData e) => playSound = true;

    public void OnPointerUp(PointerEventData e) => playSound = false;

    /// <summary>A gamepad button held stands for the pointer: the horn follows its press and release.</summary>
    public void SetHeldByPad(bool down)
    {
        if (down == _pad) return;
        _pad = down;
        playSound = down;
    }

    public override void Update()
    {
        if (hornSound == null) return;
        if (!playSound) hornSound.Stop();
        else if (!hornSound.isPlaying) hornSound.Play();
    }
}
