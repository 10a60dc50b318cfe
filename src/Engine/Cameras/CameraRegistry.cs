namespace BeadBench.Engine;

/// <summary>
/// The cameras, virtual cameras and brains alive in one world. Brains are stepped after every
/// late update and after animation and particles, so a camera films targets where they end the frame.
/// </summary>
internal sealed class CameraRegistry : IEngineSystem
{
    private readonly List<Camera> cameras = new(4);
    private readonly List<Camera> camerasByDepth = new(4);
    private readonly List<VirtualCamera> virtualCameras = new(16);
    private readonly List<CameraBrain> brains = new(2);
    private bool depthOrderDirty;
    private long activations;

    public static CameraRegistry Current => World.Current.GetSystem<CameraRegistry>();

    public int Order => 1000;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public List<Camera> Cameras => cameras;

    /// <summary>Enabled cameras from lowest to highest depth; equal depths keep their enable order.</summary>
    public List<Camera> CamerasByDepth
    {
        get
        {
            if (depthOrderDirty)
            {
                SortByDepth();
                depthOrderDirty = false;
            }

            return camerasByDepth;
        }
    }

    public void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
            camerasByDepth.Add(camera);
            depthOrderDirty = true;
        }
    }

    public void Remove(Camera camera)
    {
        cameras.Remove(camera);
        camerasByDepth.Remove(camera);
    }

    public void DepthChanged() => depthOrderDirty = true;

    public void Add(VirtualCamera virtualCamera)
    {
        // Among equal priorities the most recently enabled camera wins, so each enable is stamped.
        virtualCamera.ActivationStamp = ++activations;
        if (!virtualCameras.Contains(virtualCamera))
        {
            virtualCameras.Add(virtualCamera);
        }
    }

    public void Remove(VirtualCamera virtualCamera) => virtualCameras.Remove(virtualCamera);

    public void Add(CameraBrain brain)
    {
        if (!brains.Contains(brain))
        {
            brains.Add(brain);
        }
    }

    public void Remove(CameraBrain brain) => brains.Remove(brain);

    /// <summary>The highest-priority enabled virtual camera; ties go to the most recently enabled.</summary>
    public VirtualCamera? SelectLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < virtualCameras.Count; i++)
        {
            var candidate = virtualCameras[i];
            if (!candidate.IsActiveAndEnabled)
            {
                continue;
            }

            if (best is null
                || candidate.Priority > best.Priority
                || (candidate.Priority == best.Priority && candidate.ActivationStamp > best.ActivationStamp))
            {
                best = candidate;
            }
        }

        return best;
    }

    public void PostLateUpdate()
    {
        for (int i = 0; i < brains.Count; i++)
        {
            var brain = brains[i];
            try
            {
                brain.ManualUpdate();
            }
            catch (Exception e)
            {
                World.Report(e, brain);
            }
        }
    }

    private void SortByDepth()
    {
        // Insertion sort: stable (equal depths stay in enable order) and free of allocations for a handful of cameras.
        for (int i = 0; i < camerasByDepth.Count; i++)
        {
            camerasByDepth[i] = cameras[i];
        }

        for (int i = 1; i < camerasByDepth.Count; i++)
        {
            var item = camerasByDepth[i];
            int j = i - 1;
            while (j >= 0 && camerasByDepth[j].Depth > item.Depth)
            {
                camerasByDepth[j + 1] = camerasByDepth[j];
                j--;
            }

            camerasByDepth[j + 1] = item;
        }
    }
}
