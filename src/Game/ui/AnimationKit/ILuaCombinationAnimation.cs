namespace Framework.AnimationKit;

/// <summary>What a screen's Lua object answers when its enter or exit animation has finished.</summary>
public interface ILuaCombinationAnimation
{
    void enterCall();
    void exitCall();
}
