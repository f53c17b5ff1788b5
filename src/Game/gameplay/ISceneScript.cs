using Engine;

/// <summary>What a scene's Lua module provides: started once with the scene's root, then ticked every frame.</summary>
public interface ISceneScript
{
    void start(Node root);
    void onUpdate(float dt);
}
