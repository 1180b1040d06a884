using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A button whose first child marks it as selected: its outline and animation run exactly while that child shows.</summary>
public class SelectButtonScript : Behaviour
{
    public GameObject? text;
    private Animator? _animator;
    private Outline? _outline;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _outline = GetComponent<Outline>();
    }

    protected override void Start()
    {
        text = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        if (text is not null && text.activeSelf) Light(true);
    }

    protected override void Update() => Light(text is not null && text.activeSelf);

    private void Light(bool on)
    {
        if (_outline is not null && _outline.enabled != on) _outline.enabled = on;
        if (_animator is not null && _animator.enabled != on) _animator.enabled = on;
    }
}
