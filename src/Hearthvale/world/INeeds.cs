namespace Hearthvale;

/// What a colonist's hit points ask of its needs component: they are its Health need.
public interface INeeds
{
    float GetAttributeValue(AttributeType type);
    float GetAttributeMax(AttributeType type);
    void SetAttribute(AttributeType type, float value);
}
