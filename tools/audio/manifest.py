"""Writes manifest.json: the logical sound names the game loads, mapped to paths under the audio folder.

usage: manifest.py AUDIO_DIR      (fails when a listed file is missing or a file is left unlisted)
"""
import json
import os
import sys

RADIO = ['GoodGame', 'Thanks', 'Oops', 'GoingDown', 'NeedBackup', 'Yeehaw', 'Hi', 'Bye', 'LetsGo', 'Nice',
         'GoodJob', 'Mayday']
RADIO_FILES = ['good_game', 'thanks', 'oops', 'going_down', 'need_backup', 'yeehaw', 'hi', 'bye', 'lets_go',
               'nice', 'good_job', 'mayday']

ENTRIES = [
    ('sfx.engine', 'sfx/engine_loop.wav'),
    ('sfx.gun', 'sfx/gun.wav'),
    ('sfx.shieldHit', 'sfx/shield_hit.wav'),
    ('sfx.planeHit.0', 'sfx/plane_hit_0.wav'),
    ('sfx.planeHit.1', 'sfx/plane_hit_1.wav'),
    ('sfx.planeHit.2', 'sfx/plane_hit_2.wav'),
    ('sfx.groundHit.0', 'sfx/ground_hit_0.wav'),
    ('sfx.groundHit.1', 'sfx/ground_hit_1.wav'),
    ('sfx.groundHit.2', 'sfx/ground_hit_2.wav'),
    ('sfx.gunOverheat', 'sfx/gun_overheat.wav'),
    ('sfx.explosion', 'sfx/explosion.wav'),
    ('sfx.mineExplosion', 'sfx/mine_explosion.wav'),
    ('sfx.powerUp', 'sfx/powerup_pickup.wav'),
    ('sfx.mineDrop', 'sfx/mine_drop.wav'),
    ('sfx.mineArm', 'sfx/mine_arm.wav'),
    ('sfx.uiClick', 'sfx/ui_click.wav'),
    ('sfx.countdownTick', 'sfx/countdown_tick.wav'),
    ('sfx.countdownGo', 'sfx/countdown_go.wav'),
    ('sfx.respawn', 'sfx/respawn.wav'),
] + [('radio.' + name, 'radio/%s.wav' % f) for name, f in zip(RADIO, RADIO_FILES)] + [
    ('announcer.0', 'announcer/first_blood.wav'),
    ('announcer.1', 'announcer/double_kill.wav'),
    ('announcer.2', 'announcer/triple_kill.wav'),
    ('announcer.3', 'announcer/killing_spree.wav'),
    ('announcer.4', 'announcer/unstoppable.wav'),
    ('announcer.5', 'announcer/legendary.wav'),
    ('announcer.victory', 'announcer/victory.wav'),
    ('announcer.defeat', 'announcer/defeat.wav'),
    ('announcer.draw', 'announcer/draw.wav'),
    ('music.menu', 'music/menu.ogg'),
    ('music.gameOverLoop', 'music/gameover.ogg'),
    ('music.victory', 'music/victory.ogg'),
    ('music.defeat', 'music/defeat.ogg'),
]


def main():
    root = sys.argv[1]
    listed = {path for _, path in ENTRIES}
    missing = [p for p in sorted(listed) if not os.path.isfile(os.path.join(root, p))]
    present = {os.path.relpath(os.path.join(d, f), root).replace(os.sep, '/')
               for d, _, files in os.walk(root) for f in files if f != 'manifest.json'}
    unlisted = sorted(present - listed)
    if missing or unlisted:
        raise SystemExit('manifest: missing %s, unlisted %s' % (missing, unlisted))
    with open(os.path.join(root, 'manifest.json'), 'w', encoding='utf-8', newline='\n') as f:
        json.dump(dict(ENTRIES), f, indent=2)
        f.write('\n')


if __name__ == '__main__':
    main()
