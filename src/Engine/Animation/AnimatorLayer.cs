/*
 * Holds one layer's states and the transitions tried whichever state is running.
 */
namespace Engine.Animation;

[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public string defaultState = "";
    public List<AnimatorState> states = new();
    /// <summary>Transitions tried from every state.</summary>
    public List<AnimatorTransition> anyState = new();

    /// <summary>
    /// Among duplicate names the first in the list wins; null when none matches.
    /// </summary>
    public AnimatorState? Find(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }
}
