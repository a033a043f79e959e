namespace Spinfire.Game.Editor;

/// <summary>What NEW starts from: the border walls of the first world, a start and a finish portal, and the level's parts.</summary>
public static class BlankLevel
{
    /// <summary>The blank level's scene text (without its mark; the store adds it).</summary>
    public const string Text = """
{
 "objects": [
  {
   "name": "Main Camera",
   "template": "LevelCamera"
  },
  {
   "name": "SoundManager",
   "template": "SoundManager"
  },
  {
   "name": "AdManager",
   "template": "AdManager"
  },
  {
   "name": "GAME",
   "components": [
    {
     "type": "GAME",
     "time3Stars": 10.0,
     "time2Stars": 16.0,
     "authorTime": 0
    }
   ]
  },
  {
   "name": "Level",
   "tag": "scalefordevice",
   "children": [
    {
     "name": "WallBottom",
     "components": [
      {
       "type": "WallShape",
       "points": [
        [
         -15,
         -9.5
        ],
        [
         15,
         -9.5
        ],
        [
         15,
         -6.6
        ],
        [
         -15,
         -6.6
        ]
       ],
       "sortingOrder": 0,
       "fillTexture": "Textures/Walls/rock_world1",
       "fillTileSize": 3.0,
       "edgeTexture": "Textures/Walls/edge_world1",
       "edgeWidth": 0.32
      }
     ]
    },
    {
     "name": "WallTop",
     "components": [
      {
       "type": "WallShape",
       "points": [
        [
         -15,
         6.6
        ],
        [
         15,
         6.6
        ],
        [
         15,
         9.5
        ],
        [
         -15,
         9.5
        ]
       ],
       "sortingOrder": 0,
       "fillTexture": "Textures/Walls/rock_world1",
       "fillTileSize": 3.0,
       "edgeTexture": "Textures/Walls/edge_world1",
       "edgeWidth": 0.32
      }
     ]
    },
    {
     "name": "WallLeft",
     "components": [
      {
       "type": "WallShape",
       "points": [
        [
         -16,
         -6.6
        ],
        [
         -12.6,
         -6.6
        ],
        [
         -12.6,
         6.6
        ],
        [
         -16,
         6.6
        ]
       ],
       "sortingOrder": 0,
       "fillTexture": "Textures/Walls/rock_world1",
       "fillTileSize": 3.0,
       "edgeTexture": "Textures/Walls/edge_world1",
       "edgeWidth": 0.32
      }
     ]
    },
    {
     "name": "WallRight",
     "components": [
      {
       "type": "WallShape",
       "points": [
        [
         12.6,
         -6.6
        ],
        [
         16,
         -6.6
        ],
        [
         16,
         6.6
        ],
        [
         12.6,
         6.6
        ]
       ],
       "sortingOrder": 0,
       "fillTexture": "Textures/Walls/rock_world1",
       "fillTileSize": 3.0,
       "edgeTexture": "Textures/Walls/edge_world1",
       "edgeWidth": 0.32
      }
     ]
    },
    {
     "name": "PortalStart",
     "template": "PortalStart",
     "position": [
      -10,
      -4.6
     ]
    },
    {
     "name": "PortalFinish",
     "template": "PortalFinish",
     "position": [
      9.5,
      -3.2
     ]
    }
   ]
  },
  {
   "name": "LevelUI",
   "template": "LevelUI"
  }
 ]
}
""";
}
