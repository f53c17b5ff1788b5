/*
 * Answers animation events: divingOver switches the "Swim" bool on and throws when no animator is
 * set, while Start looks up the PlayerControl on the parent node and leaves it null without one.
 */
using Engine;

/// <summary>Receives the animation events of the swimmer's body-model clips.</summary>
public class PlayerAnimatorEvent : Component
{
    public Animator? ani;
    private PlayerControl? player;

    internal PlayerControl? Player => player;

    protected override void Start()
    {
        player = Node.Parent?.GetComponent<PlayerControl>();
    }

    public void divingOver()
    {
        (ani ?? throw new InvalidOperationException($"PlayerAnimatorEvent on \"{Node.Name}\": ani is not set")).SetBool("Swim", true);
    }

    public void startDiving() { }

    public void amputated() { }

    public void veer() { }
}
