using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// A field of cloud puffs on a grid that starts at this object and runs along +x and +y, in square batches of
/// 31 × 31 cells. A Perlin noise field scrolled along its first axis makes each cell's puff grow (noise above
/// <see cref="minNoiseSize"/>) or shrink (below), so patches of cloud drift across the grid. Only batches with a cell
/// nearer than <see cref="maxDist"/> to the camera are animated and drawn, each as one instanced draw (on this object's
/// layer, so a <see cref="LayerView"/> can show the field in front of a UI backdrop).
/// </summary>
public sealed class GenerateClouds : Behaviour
{
    public const int BatchSide = 31;
    public const int BatchCells = BatchSide * BatchSide;

    public Mesh? cloudMesh;
    public Material? cloudMat;
    /// <summary>World units between neighbouring cells.</summary>
    public float cloudSize = 5f;
    public float maxScale = 1f;
    /// <summary>Noise units per second that the field scrolls.</summary>
    public float timeScale = 1f;
    /// <summary>Noise units per cell.</summary>
    public float texScale = 1f;
    public float minNoiseSize = 0.5f;
    /// <summary>Size units per second that a puff grows or shrinks.</summary>
    public float sizeScale = 0.25f;
    public int maxDist;
    /// <summary>The field is this many batches along each axis.</summary>
    public int batchesToCreate;

    public readonly List<List<CloudData>> batches = new();
    public readonly List<List<CloudData>> batchesToUpdate = new();

    readonly Matrix4x4[] transforms = new Matrix4x4[BatchCells];
    Camera? cam;

    public Vector3 prevCamPos { get; private set; }
    public float offsetX { get; private set; } = 1f;
    public float offsetY { get; private set; } = 1f;

    protected override void Start()
    {
        cam = Camera.main;
        for (int xLoop = 0; xLoop < batchesToCreate; xLoop++)
            for (int yLoop = 0; yLoop < batchesToCreate; yLoop++)
                BuildCloudBatch(xLoop, yLoop);
    }

    protected override void Update()
    {
        MakeNoise();
        offsetX += Time.deltaTime * timeScale;
    }

    public void BuildCloudBatch(int xLoop, int yLoop)
    {
        var currBatch = new List<CloudData>(BatchCells);
        for (int i = 0; i < BatchSide; i++)
            for (int j = 0; j < BatchSide; j++)
                AddCloud(currBatch, xLoop * BatchSide + i, yLoop * BatchSide + j);
        bool near = CheckForActiveBatch(currBatch);
        batches.Add(currBatch);
        if (near) batchesToUpdate.Add(currBatch);
    }

    public void AddCloud(List<CloudData> currBatch, int x, int y)
    {
        var p = transform.position;
        var at = new Vector3(p.X + cloudSize * x, p.Y + cloudSize * y, p.Z);
        currBatch.Add(new CloudData(at, Vector3.Zero, Quaternion.Identity, x, y));
    }

    /// <summary>True when a cell of the batch is strictly nearer than <see cref="maxDist"/> to the camera.</summary>
    public bool CheckForActiveBatch(List<CloudData> batch)
    {
        if (!CameraAt(out var c)) return false;
        foreach (var cell in batch)
            if (Vector3.Distance(cell.pos, c) < maxDist) return true;
        return false;
    }

    public void MakeNoise()
    {
        if (CameraAt(out var c) && Vector3.DistanceSquared(c, prevCamPos) >= 1e-10f)
        {
            prevCamPos = c;
            UpdateBatchList();
        }
        UpdateBatches();
        RenderBatches();
        if (CameraAt(out c)) prevCamPos = c;
    }

    public void UpdateBatchList()
    {
        batchesToUpdate.Clear();
        foreach (var batch in batches)
            if (CheckForActiveBatch(batch)) batchesToUpdate.Add(batch);
    }

    public void UpdateBatches()
    {
        foreach (var batch in batchesToUpdate)
        {
            foreach (var cloud in batch)
            {
                float n = Mathf.PerlinNoise(offsetX + texScale * cloud.x, texScale * cloud.y + offsetY);
                if (n > minNoiseSize)
                {
                    float s = cloud.scale.X;
                    if (!cloud.isActive)
                    {
                        cloud.SetActive(true);
                        cloud.scale = Vector3.Zero;
                    }
                    if (s < maxScale)
                    {
                        ScaleCloud(cloud, 1);
                        if (cloud.scale.X > maxScale) cloud.scale = new Vector3(maxScale);
                    }
                }
                else if (n < minNoiseSize)
                {
                    float s = cloud.scale.X;
                    ScaleCloud(cloud, -1);
                    if ((double)s <= 0.01)
                    {
                        cloud.SetActive(false);
                        cloud.scale = Vector3.Zero;
                    }
                }
            }
        }
    }

    public void ScaleCloud(CloudData cloud, int direction)
    {
        float step = sizeScale * Time.deltaTime * direction;
        cloud.scale += new Vector3(step);
    }

    public void RenderBatches()
    {
        foreach (var batch in batchesToUpdate)
        {
            for (int i = 0; i < batch.Count; i++) transforms[i] = batch[i].matrix;
            Graphics.DrawMeshInstanced(cloudMesh, 0, cloudMat, transforms, batch.Count, gameObject.layer);
        }
    }

    bool CameraAt(out Vector3 position)
    {
        if (cam is null || cam.IsDestroyed)
        {
            position = default;
            return false;
        }
        position = cam.transform.position;
        return true;
    }
}
