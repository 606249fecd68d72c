// Hands the command line to GalleryHost.RunAsync and returns its exit code.
return await Brickora.GalleryServer.GalleryHost.RunAsync(args);
