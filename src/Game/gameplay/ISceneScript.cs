using Engine;

/// <summary>
/// What a scene's Lua module provides: started once with the scene's root, then ticked every frame;
/// stop (optional) runs when the scene is left, while its nodes are still there.
/// </summary>
public interface ISceneScript
{
    void start(Node root);
    void onUpdate(float dt);
    void stop();
}
