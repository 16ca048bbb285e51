/*
 * Queues screenshot paths and, when asked once a frame, reads the screen back a single time and
 * writes the same PNG bytes to each queued path. Request only adds to the list, so nothing is
 * captured until ProcessPending runs, which has to be after the frame's drawing and before
 * EndDrawing. The list is emptied at the end whether or not the capture worked, so a failed
 * request is not retried on the next frame.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Storage;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Platform;

/// <summary>Reads the finished frame back from the GPU and writes it as PNG, atomically. The host calls <see cref="ProcessPending"/> after every system has drawn.</summary>
public sealed unsafe class RaylibScreenCapture : IScreenCaptureBackend
{
    private readonly List<string> _pending = [];

    public void Request(string fullPath) => _pending.Add(fullPath);

    public bool HasPending => _pending.Count > 0;

    /// <summary>Writes every queued capture of this frame; call before the frame is presented.</summary>
    public void ProcessPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // raylib gathers draws in a CPU-side batch; without this flush the shapes and text still
        // waiting there would be missing from the picture.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Image image = RL.Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8)
            {
                data = RL.Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            }

            // A managed copy lets the native buffer be freed before the file writes; null stands
            // for a failed encode.
            var bytes = data is null || size <= 0 ? null : new ReadOnlySpan<byte>(data, size).ToArray();
            if (data is not null)
            {
                RL.Raylib.MemFree(data);
            }

            foreach (string path in _pending)
            {
                bool ok = false;
                if (bytes is null)
                {
                    Log.Error("Screenshot " + path + " not written: the frame could not be encoded.");
                }
                else
                {
                    try
                    {
                        AtomicFile.Write(path, bytes);
                        ok = true;
                        Log.Info("Screenshot saved to " + path + " (" + image.Width + "x" + image.Height + ")");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error("Screenshot " + path + " not written: " + e.Message);
                    }
                }

                ScreenCapture.ReportCompleted(path, ok);
            }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            _pending.Clear();
        }
    }
}
