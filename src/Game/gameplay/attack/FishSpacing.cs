using Engine;

/// <summary>
/// Keeps the attacking fish from swimming through each other: after every fish has moved, any two
/// free-swimming fish closer than <see cref="minDistance"/> (their centres) are pushed apart along
/// the line between them, each by half the overlap. Fish that bite ride on what they bite and are
/// left where they hang; fish still waiting behind the camera are left alone. On the holder of the
/// fish ("Fishes"), whose children it looks at.
/// </summary>
public class FishSpacing : Component
{
    public float minDistance = 0.7f;

    private readonly List<Node> m_Free = [];

    protected override void LateUpdate()
    {
        m_Free.Clear();
        // by index: a foreach over the read-only list would box its enumerator every frame
        IReadOnlyList<Node> children = Node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            Node child = children[c];
            if (!child.ActiveInHierarchy || child.GetComponent<fish>() is not { } f) continue;
            if (f.curStatus == fishStatus.Await || f.curAtkTarget is not null) continue;
            m_Free.Add(child);
        }
        float min = minDistance, minSq = min * min;
        for (int i = 0; i < m_Free.Count; i++)
        {
            for (int j = i + 1; j < m_Free.Count; j++)
            {
                Vector3 a = m_Free[i].Position, b = m_Free[j].Position;
                Vector3 apart = a - b;
                float sq = apart.sqrMagnitude;
                if (sq >= minSq) continue;
                // two fish on one point part along any line: the world's right will do
                Vector3 dir = sq > 1e-8f ? apart / MathF.Sqrt(sq) : Vector3.right;
                float push = (min - MathF.Sqrt(sq)) / 2f;
                m_Free[i].Position = a + dir * push;
                m_Free[j].Position = b - dir * push;
            }
        }
    }
}
